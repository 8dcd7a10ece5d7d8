/*
 * Plays stored animation assets through the script bindings and checks what the scripts hear. The
 * constructor writes a clip and a controller into a temporary resource folder and then creates the
 * script world. The tests alternate between running Lua chunks and stepping the world by quarter
 * seconds, so the expected times follow from counting steps. Variables that a chunk leaves global
 * stay available to later chunks, while its locals end with it.
 */
using Tollmire.Engine;

namespace Tollmire.Host.Tests.Script;

/// <summary>Clips with events and a controller that scripts drive, from stored assets in a temporary resource folder.</summary>
public sealed class AnimationBindingTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this keeps the old folder before it
    /// is replaced.
    /// </summary>
    readonly string previousResources_ = Folders.Resources;
    readonly string root_ = Directory.CreateTempSubdirectory("tollmire-anim-").FullName;
    readonly EngineScripts s_;

    public AnimationBindingTests()
    {
        Folders.Resources = root_;
        Directory.CreateDirectory(Path.Combine(root_, "anim"));
        // The height rises from 0 to 1 at half a second and falls back to 0 at one second, where
        // the clip loops. The event sits at the peak, so it is due once per pass, at times 0.5,
        // 1.5, 2.5 and so on.
        File.WriteAllText(Path.Combine(root_, "anim", "step.asset"), """
            { "type": "AnimationClip", "wrap": "Loop", "length": 1,
              "curves": [ { "property": "position.y", "keys": [[0, 0], [0.5, 1], [1, 0]] } ],
              "events": [ { "time": 0.5, "name": "OnFootDown", "argument": "left" } ] }
            """);
        // Closed gives way to Opening once the parameter open is true, and Opening to Open when
        // its one-second clip has played through. The three states carry the same hook, which is
        // what reports enter and exit to the script.
        File.WriteAllText(Path.Combine(root_, "anim", "gate.asset"), """
            { "type": "AnimationController", "defaultState": "Closed",
              "parameters": [ { "name": "open", "kind": "Bool" } ],
              "states": [ { "name": "Closed", "hooks": ["StateMachineBridge"] },
                         { "name": "Opening", "clip": "anim/step", "hooks": ["StateMachineBridge"] },
                         { "name": "Open", "hooks": ["StateMachineBridge"] } ],
              "transitions": [ { "from": "Closed", "to": "Opening", "conditions": [ { "parameter": "open", "mode": "If" } ] },
                               { "from": "Opening", "to": "Open", "exitTime": 1 } ] }
            """);
        s_ = new EngineScripts();
    }

    public void Dispose()
    {
        s_.Dispose();
        // Folders.Resources is static, so it must be put back or later tests would look in the
        // deleted folder.
        Folders.Resources = previousResources_;
        Directory.Delete(root_, recursive: true);
    }

    [Fact]
    public void AScriptHearsTheEventsOfAClipItPlays()
    {
        s_.Run("""
            local A = E.Animation
            local unit = E.SceneObject("Walker")
            player = unit:AddComponent("ClipPlayer")
            local clip = E.Assets.ResourceFolder.Load("anim/step")
            assert(clip.length == 1 and clip.wrap == A.WrapMode.Loop and clip.eventCount == 1)
            local state = player:AddClip(clip, "walk")
            assert(state.name == "walk" and player:GetState("walk") == state and player.defaultClip == clip)
            heard = {}
            listener = function(stateName, name, argument) heard[#heard + 1] = stateName .. ":" .. name .. ":" .. argument end
            player:AddEventListener(listener)
            y = function() return unit.transform.localPosition.y end
            """);
        // No Play call is needed, as the default clip starts by itself. Three steps reach 0.75:
        // the event at 0.5 has fired once and the height is halfway down, at 0.5.
        for (int i = 0; i < 3; i++) s_.World.Step(0.25f);
        s_.Run("""
            assert(#heard == 1 and heard[1] == "walk:OnFootDown:left", table.concat(heard, ","))
            assert(near(y(), 0.5) and player:IsStatePlaying("walk"))
            player:GetState("walk").speed = 0.5
            """);
        // At half speed, four steps add 4 × 0.25 × 0.5 = 0.5, giving 1.25. The state's time runs
        // on past the clip length instead of wrapping, and the next event, at 1.5, is not yet due.
        for (int i = 0; i < 4; i++) s_.World.Step(0.25f);
        s_.Run("""assert(#heard == 1 and near(player:GetState("walk").time, 1.25))""");
        // Two more half-speed steps add 0.25 and land exactly on 1.5, so the second event must
        // fire.
        for (int i = 0; i < 2; i++) s_.World.Step(0.25f);
        s_.Run("""
            assert(#heard == 2, #heard)
            player:RemoveEventListener(listener)
            """);
        // Eight steps add a full second and pass the event at 2.5, so a listener that was still
        // attached would be heard.
        for (int i = 0; i < 8; i++) s_.World.Step(0.25f);
        s_.Run("""
            assert(#heard == 2, "a removed listener hears nothing more")
            player:CrossFade("walk", 0.2)
            player:Stop()
            assert(not player.isPlaying)
            """);
    }

    [Fact]
    public void AControllerMovesOnParametersAndItsBridgeNotifiesTheScript()
    {
        s_.Run("""
            local gate = E.SceneObject("Gate")
            ctl = gate:AddComponent("AnimationController")
            ctl.controller = E.Assets.ResourceFolder.Load("anim/gate")
            seen = {}
            local entity = {}
            LuaBridgeBase.Bind(LuaBridgeType.Base, gate, entity, {
              { BridgeFunc.StateEnter, function(self, rec) assert(self == entity); seen[#seen + 1] = "enter " .. rec.name end },
              { BridgeFunc.StateExit, function(self, rec) seen[#seen + 1] = string.format("exit %s %.2f", rec.name, rec.progress) end },
            })
            steps = function(stateName, name, argument) seen[#seen + 1] = stateName .. ":" .. name .. ":" .. argument end
            ctl:AddEventListener(steps)
            """);
        // The first step is what enters the default state, so its enter notice is expected only
        // after this.
        s_.World.Step(0.25f);
        s_.Run("""
            assert(ctl.currentStateName == "Closed" and ctl:IsInState("Closed") and not ctl:GetBool("open"))
            assert(table.concat(seen, ",") == "enter Closed", table.concat(seen, ","))
            ctl:SetBool("open", true)
            fails(function() ctl:SetFloat("open", 1) end, "is a Bool, not a Float")
            fails(function() ctl:SetTrigger("close") end, "no parameter close")
            """);
        // Closed has run for two quarter steps when it exits, hence the 0.50 in the expected text.
        // Opening then needs four steps for its one-second clip, so six are enough to arrive in
        // Open.
        for (int i = 0; i < 6; i++) s_.World.Step(0.25f);
        s_.Run("""
            assert(ctl.currentStateName == "Open", ctl.currentStateName)
            local expected = "enter Closed,exit Closed 0.50,enter Opening,Opening:OnFootDown:left,exit Opening 1.00,enter Open"
            assert(table.concat(seen, ",") == expected, table.concat(seen, ","))
            local rec = ctl.currentState
            assert(rec.name == "Open" and rec.stateId == ctl.controller:GetStateId("Open"))
            ctl:RemoveEventListener(steps)
            ctl:Play("Opening")
            """);
        // Three steps bring Opening to 0.75, past its event but short of its exit. The pattern
        // looks for a second "left" in the record, which only a listener that was still attached
        // could have added.
        for (int i = 0; i < 3; i++) s_.World.Step(0.25f);
        s_.Run("""assert(ctl.currentStateName == "Opening" and not table.concat(seen, ","):find("left.*left"), "a removed listener hears nothing more")""");
    }
}
