/*
 * Checks each row of a table of engine types by finding the type from Lua under its full script
 * name and then running a short probe on it. The rows go one at a time through the single theory,
 * which builds a chunk from the three texts and hands it to EngineScripts.Run; a missing name, a
 * failed assert or any other Lua error fails that row with the logged message. Probes can use the
 * helpers of the EngineScripts prelude, such as E and R, besides the T that the chunk defines. To
 * cover another type, add a row; the test method needs no change.
 */
namespace Tollmire.Host.Tests.Script;

/// <summary>
/// Every kind of engine type that scripts reach through the engine binding list, with the script name
/// we give it and a probe that makes one of its members answer. A kind that is dropped, renamed or
/// loses its probed member fails here. The engine's single component type serves three kinds (a
/// component, an enableable one, a scripted one); each row probes the member that makes it that kind.
/// The user-interface widget, layout and input-event kinds are worked by the widget script tests.
/// </summary>
public sealed class EngineKindTableTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the server is already started and the
    /// prelude loaded when the constructor sets Folders on it. The file upload row depends on those
    /// folders: it creates an upload for 'x' and expects a path ending in '/x', that is, the name
    /// joined to a folder. xUnit creates the class anew for each row, so a scene object named 'p'
    /// in one probe is not seen by the next.
    /// </summary>
    readonly EngineScripts s_ = new();

    // The file handlers' paths are taken from a data folder of this test's own (nothing is written).
    public EngineKindTableTests() =>
        s_.Server.Folders = new Tollmire.Script.ScriptFolders(() => AppContext.BaseDirectory, () => AppContext.BaseDirectory, () => AppContext.BaseDirectory);

    /// <summary>
    /// Called by xUnit after each row, so the Lua state, the log sink and the input of one probe
    /// are gone before this class builds the fixture for the next.
    /// </summary>
    public void Dispose() => s_.Dispose();

    /// <summary>Kind, script name, probe (Lua; T is the type table).</summary>
    public static TheoryData<string, string, string> Kinds => new()
    {
        // Application and device.
        { "application state and settings", "Tollmire.Engine.Application", "assert(T.platform ~= nil and T.targetFrameRate ~= nil)" },
        { "runtime-platform enumeration", "Tollmire.Engine.Platform", "assert(T.Android ~= nil)" },
        { "system-language enumeration", "Tollmire.Engine.SystemLanguage", "assert(T.German ~= nil and E.Application.systemLanguage ~= nil)" },
        { "quality settings", "Tollmire.Engine.QualitySettings", "assert(T.GetName(T.level) == T.levelName and T.levelCount == 3)" },
        { "device information", "Tollmire.Engine.DeviceInfo", "assert(type(T.model) == 'string')" },
        { "screen", "Tollmire.Engine.Screen", "assert(T.width == 1280)" },
        { "time", "Tollmire.Engine.Time", "assert(T.frameCount == 0)" },
        { "input", "Tollmire.Engine.Input", "assert(T.IsKeyHeld(E.Key.Space) == false)" },
        { "key-code enumeration", "Tollmire.Engine.Key", "assert(T.Space == 1)" },
        { "debug log", "Tollmire.Engine.Log", "T.Info('probe')" },
        { "user-interface input event record", "Tollmire.Engine.UI.PointerEvent", "assert(T ~= nil)" },
        // Object model.
        { "base engine object", "Tollmire.Engine.EngineObject", "local o = E.SceneObject('p'); assert(o.instanceId > 0 and T.Clone(o).name == 'p')" },
        { "scene management", "Tollmire.Engine.Scenes", "assert(T.activeScene == '' and T.Unload('none') == nil and E.SceneLoadMode.Additive == 1)" },
        { "loading from the engine's resource folder", "Tollmire.Engine.Assets.ResourceFolder", "assert(T.Load('no/such/asset') == nil and T.UnloadUnused() ~= nil)" },
        { "scene object", "Tollmire.Engine.SceneObject", "assert(T('p').name == 'p')" },
        { "component", "Tollmire.Engine.Component", "local c = E.SceneObject('p'):AddComponent('Camera'); assert(c.sceneObject.name == 'p')" },
        { "enableable component", "Tollmire.Engine.Component", "local c = E.SceneObject('p'):AddComponent('Camera'); c.enabled = false; assert(not c.enabled)" },
        { "scripted component", "Tollmire.Engine.Component", "local c = E.SceneObject('p'):AddComponent('LuaBridgeBase'); assert(c:StartScriptTask(function() end).isDone)" },
        { "transform", "Tollmire.Engine.Transform", "assert(E.SceneObject('p').transform.childCount == 0)" },
        { "rectangular user-interface transform", "Tollmire.Engine.UI.UIRect", "assert(T.Of(E.SceneObject('p')).size ~= nil)" },
        { "rectangular user-interface transform's utilities", "Tollmire.Engine.UI.UIRectUtility", "local r = E.UI.UIRect.Of(E.SceneObject('p')); assert(T.RectContainsScreenPoint(r, E.Vector2(-5000, -5000)) == false)" },
        // Values and mathematics.
        { "colour", "Tollmire.Engine.Color", "assert(T(1, 0, 0, 1).r == 1)" },
        { "colour parsing", "Tollmire.Engine.ColorText", "assert(T.Parse('#ff0000') == E.Color(1, 0, 0, 1) and T.ToHex(E.Color(0, 0, 1, 1)) == '#0000FF')" },
        { "4×4 matrix", "Tollmire.Engine.Matrix4", "assert(T.Translation(E.Vector3(1, 2, 3)):TransformPoint(E.Vector3(0, 0, 0)).z == 3)" },
        { "2-component vector", "Tollmire.Engine.Vector2", "assert(T(3, 4):Length() == 5)" },
        { "3-component vector", "Tollmire.Engine.Vector3", "assert(T(1, 2, 2):Length() == 3)" },
        { "4-component vector", "Tollmire.Engine.Vector4", "assert(T(1, 2, 3, 4).w == 4)" },
        { "quaternion", "Tollmire.Engine.Quaternion", "assert(T.Identity().w == 1)" },
        { "rectangle", "Tollmire.Engine.UI.RectArea", "assert(T(0, 0, 2, 3).height == 3)" },
        { "mathematical functions", "Tollmire.Engine.MathUtil", "assert(T.Rad2Deg > 57)" },
        // Rendering.
        { "camera", "Tollmire.Engine.Rendering.Camera", "assert(E.SceneObject('p'):AddComponent('Camera').fieldOfView > 0)" },
        { "renderer", "Tollmire.Engine.Rendering.Renderer", "assert(E.SceneObject('p'):AddComponent('ShapeRenderer').visible)" },
        { "line renderer", "Tollmire.Engine.Rendering.LineRenderer", "assert(E.SceneObject('p'):AddComponent('LineRenderer').positionCount >= 0)" },
        { "sprite renderer", "Tollmire.Engine.Rendering.SpriteRenderer", "assert(E.SceneObject('p'):AddComponent('SpriteRenderer').flipX == false)" },
        { "sprite", "Tollmire.Engine.Rendering.Sprite", "local t = E.Assets.Texture(4, 2); local s = T('dot', t, E.Vector2(1, 0.5)); s.pivot = E.Vector2(0, 1); assert(s.name == 'dot' and s.texture == t and s.size.y == 0.5 and s.pivot.y == 1 and s.texture.width == 4)" },
        { "material", "Tollmire.Engine.Rendering.Material", "local m = T(R.Shader.Find('lit')); m:SetFloat('k', 2); m.textureScale = E.Vector2(2, 3); assert(m:GetFloat('k') == 2 and m.textureScale.y == 3 and m.textureOffset.x == 0)" },
        { "shader", "Tollmire.Engine.Rendering.Shader", "assert(T.Find('unlit').name == 'unlit')" },
        { "canvas", "Tollmire.Engine.UI.Canvas", "assert(E.SceneObject('p'):AddComponent('Canvas').isTopLevel)" },
        { "canvas renderer", "Tollmire.Engine.UI.UIDrawState", "local d = E.SceneObject('p'):AddComponent('UIDrawState'); d.alpha = 2; d:SetColor(E.Color(1, 0, 0, 0.5)); assert(d.alpha == 1 and d:GetAlpha() == 1 and d.cull == false and d.color.g == 0 and d:GetColor().a == 0.5 and not d.hasMoved and not d.pictureChanged)" },
        { "canvas group", "Tollmire.Engine.UI.UIGroup", "assert(E.SceneObject('p'):AddComponent('UIGroup').alpha == 1)" },
        // Waits.
        { "wait N seconds of game time", "Tollmire.Engine.GameTimeWait", "assert(T(2).seconds == 2)" },
        { "wait N seconds of real time", "Tollmire.Engine.RealTimeWait", "assert(T(0.5).seconds == 0.5)" },
        // Web.
        { "web request", "Tollmire.Engine.WebRequest", "assert(T('http://127.0.0.1/', 'GET').method == 'GET')" },
        { "web request's send operation", "Tollmire.Engine.PendingOperation", "assert(E.WebRequest('bad', 'GET'):Send().isDone)" },
        { "download handler", "Tollmire.Engine.DownloadHandler", "local r = E.WebRequest('bad', 'GET'); r.download = E.BufferDownload(); r:Send(); assert(r.download.data == nil and E.TextDownload().text == nil)" },
        { "upload handler", "Tollmire.Engine.UploadHandler", "local u = E.RawUpload('x'); u.contentType = 'text/plain'; assert(u.contentType == 'text/plain')" },
        { "raw-bytes upload handler", "Tollmire.Engine.RawUpload", "assert(T('abc').data == 'abc')" },
        { "file upload handler", "Tollmire.Engine.FileUpload", "local p = T('x').path; assert(p:sub(-2) == '/x', p)" },
        { "form builder", "Tollmire.Engine.WebForm", "local f = T(); f:AddField('a', 'b c'); assert(f:UrlEncoded() == 'a=b%20c')" },
        // Physics.
        { "collider", "Tollmire.Engine.Physics.Collider", "local c = E.SceneObject('p'):AddComponent('SphereCollider'); c.isTrigger = true; assert(c.isTrigger and c.radius == 0.5)" },
        { "physics queries", "Tollmire.Engine.Physics.PhysicsQueries", "assert(T.Raycast(E.Vector3(0, 0, -50), E.Vector3(0, 0, 1)) == nil and T.OverlapSphere(E.Vector3(0, 0, 0), 1).Length == 0)" },
        // Engine events.
        { "the engine's listener event", "Tollmire.Engine.UI.ListenerEvent", "local e, n = T(), 0; local f = function() n = n + 1 end; e:AddListener(f); e:Invoke(); e:RemoveListener(f); e:Invoke(); assert(n == 1)" },
        { "the engine's listener event base", "Tollmire.Engine.UI.ListenerEventBase", "local e = E.UI.ListenerEvent(); e:AddListener(function() end); assert(e.listenerCount == 1); e:RemoveAllListeners(); assert(e.listenerCount == 0)" },
        // Audio.
        { "audio listener", "Tollmire.Engine.Audio.AudioListener", "assert(T.volume == 1)" },
        { "audio source", "Tollmire.Engine.Audio.AudioSource", "assert(E.SceneObject('p'):AddComponent('AudioSource').isPlaying == false)" },
        // Animation.
        { "legacy animation component", "Tollmire.Engine.Animation.ClipPlayer", "local p = E.SceneObject('p'):AddComponent('ClipPlayer'); assert(not p.isPlaying and p:Play('none') == false)" },
        { "legacy animation state", "Tollmire.Engine.Animation.ClipState", "assert(E.SceneObject('p'):AddComponent('ClipPlayer'):GetState('none') == nil and T ~= nil)" },
        { "animation controller", "Tollmire.Engine.Animation.AnimationController", "local c = E.SceneObject('p'):AddComponent('AnimationController'); assert(c.currentStateName == '' and not c.inTransition)" },
        { "animation-state record", "Tollmire.Engine.AnimationStateRecord", "local r = E.SceneObject('p'):AddComponent('AnimationController').currentState; assert(r.stateId == 0 and r.progress == 0)" },
    };

    /// <summary>
    /// Rows are independent and may share a script name, in which case the kind tells them apart in
    /// the results. A probe should check an answer that can be worked out by hand: a vector of (3,
    /// 4) has length 5, moving the origin by (1, 2, 3) gives z = 3, and the form field 'b c'
    /// encodes to 'b%20c'. Some probes show a limit instead, such as an alpha of 2 that reads back
    /// as 1. A probe without an assert, like the one for the log, passes when its call raises
    /// nothing. The web probes that send use a malformed address, so they finish at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachKindIsReachableAndAnswers(string kind, string scriptName, string probe)
    {
        // Starts at the global table and goes down one name at a time: for "Tollmire.Engine.Time"
        // T becomes Tollmire, then Engine, then Time. The assert inside the loop stops at the
        // first missing step, so the failure names the kind and not an attempt to index nil. The
        // probe is pasted after the loop in the same chunk, which is why it can see the local T.
        // Kind and script name land inside double-quoted Lua strings, so a row may use apostrophes
        // there but no double quotes or backslashes.
        s_.Run($$"""
            local T = _G
            for part in ("{{scriptName}}"):gmatch("[^.]+") do
              T = T[part]
              assert(T ~= nil, "{{kind}}: no {{scriptName}}")
            end
            {{probe}}
            """);
    }
}
