using Tollmire.Host.Script.Custom;
using Tollmire.Script;
using Tollmire.Script.Binding;
using Tollmire.Script.Delegates;

namespace Tollmire.Host.Script;

/// <summary>
/// Binding list 3: the host's own types, without a namespace. Entries keep this order as types are
/// added: AudioManager, BulletProperty, Bullet, Effect, EffectManager, LuaBridgeBase, LuaBridgeDragable,
/// LuaBridgeApplication, LuaBridgeType, BridgeFunc, EntityMovement, ReferGameObjects, TowerGunsight,
/// GameSDK, PhoneUtility, RewardAd, XRes, the index and the content updater that scripts use to fetch
/// updates (XFat, ContentUpdate), GamePrefs, GUtility, the integer list (System.IntList), the
/// text type (System.Text), the tweening types (Tollmire.Tween.*) followed by the tweening shortcuts on the
/// engine's transform and shape renderer, MapData, BulletConfig, EffectConfig, AudioConfig, ScrollPool and its three layouts,
/// UILocalize. Types not yet part of the host are left out. The registrations live in script/custom/.
/// </summary>
public static class BindCustom
{
    public const int Order = 3;

    public static BindFunc[] GetBindList() =>
    [
        AudioManagerBindings.Register,
        BulletPropertyBindings.Register,
        BulletBindings.Register,
        EffectBindings.Register,
        EffectManagerBindings.Register,
        b => b.Type<LuaBridgeBase>("LuaBridgeBase").Base<Tollmire.Engine.Component>()
            .Raw("Bind", L => LuaBridgeBase.Bind(b, L), typeof(LuaBridgeBase.BindForm)),
        b => b.Type<LuaBridgeDragable>("LuaBridgeDragable").Base<LuaBridgeBase>(),
        b => b.Type<LuaBridgeApplication>("LuaBridgeApplication").Base<LuaBridgeBase>(),
        b => b.Enum<LuaBridgeType>("LuaBridgeType"),
        b => b.Enum<BridgeFunc>("BridgeFunc"),
        EntityMovementBindings.Register,
        UnitIndexBindings.Register,
        ReferGameObjectsBindings.Register,
        TowerGunsightBindings.Register,
        DeviceBindings.RegisterGameSDK,
        DeviceBindings.RegisterPhoneUtility,
        DeviceBindings.RegisterRewardAd,
        XResBindings.Register,
        ContentUpdateBindings.RegisterXFat,
        ContentUpdateBindings.Register,
        GamePrefsBindings.Register,
        GUtilityBindings.Register,
        IntListBindings.Register,
        TextBindings.Register,
        TweenBindings.RegisterLoopType,
        TweenBindings.RegisterEase,
        TweenBindings.RegisterTween,
        TweenBindings.RegisterSequence,
        TweensBindings.Register,
        TweenBindings.RegisterFloatTweener,
        TweenBindings.RegisterVector3Tweener, // also the rotation tweener: the same host type
        TweenBindings.RegisterColorTweener,
        TweenBindings.RegisterVector2Tweener,
        TweenBindings.RegisterPathTweener,
        TweenShortcutsBindings.Register,
        MapDataBindings.Register,
        BulletConfigBindings.Register,
        EffectConfigBindings.Register,
        AudioConfigBindings.Register,
        ScrollPoolBindings.Register,
        VerticalScrollPoolBindings.Register,
        HorizontalScrollPoolBindings.Register,
        GridScrollPoolBindings.Register,
        UILocalizeBindings.Register,
    ];

    /// <summary>Both lists with their order numbers, as the script engine's start-up takes them.</summary>
    public static (int Order, BindFunc[] Functions)[] AllLists() =>
        [(BindEngine.Order, BindEngine.GetBindList()), (Order, GetBindList())];
}
