using Tollmire.Script;
using Tollmire.Script.Binding;
using Tollmire.Script.Delegates;

namespace Tollmire.Host;

/// <summary>
/// Binding list 3: the host's own types, without a namespace. Entries keep this order as types are
/// added: AudioManager, BulletProperty, Bullet, Effect, EffectManager, LuaBridgeBase, LuaBridgeDragable,
/// LuaBridgeApplication, LuaBridgeType, BridgeFunc, EntityMovement, ReferGameObjects, TowerGunsight,
/// GameSDK, PhoneUtility, RewardAd, XRes, the index and the content updater that scripts use to fetch
/// updates (XFat, ContentUpdate), GamePrefs, GUtility, the integer list (System.IntList), the
/// text type (System.Text), the tweening types (Tollmire.Tween.*) followed by the tweening shortcuts on the
/// engine's transform and shape renderer, MapData, BulletConfig, EffectConfig, AudioConfig, ScrollPool and its three layouts,
/// UILocalize. Types not yet part of the host are left out.
/// </summary>
public static class BindCustom
{
    public const int Order = 3;

    public static BindFunc[] GetBindList() =>
    [
        AudioManagerBind.Register,
        BulletPropertyBind.Register,
        BulletBind.Register,
        EffectBind.Register,
        EffectManagerBind.Register,
        b => b.Type<LuaBridgeBase>("LuaBridgeBase").Base<Engine.Component>()
            .Raw("Bind", L => LuaBridgeBase.Bind(b, L), typeof(LuaBridgeBase.BindForm)),
        b => b.Type<LuaBridgeDragable>("LuaBridgeDragable").Base<LuaBridgeBase>(),
        b => b.Type<LuaBridgeApplication>("LuaBridgeApplication").Base<LuaBridgeBase>(),
        b => b.Enum<LuaBridgeType>("LuaBridgeType"),
        b => b.Enum<BridgeFunc>("BridgeFunc"),
        EntityMovementBind.Register,
        ReferGameObjectsBind.Register,
        TowerGunsightBind.Register,
        DeviceBindings.RegisterGameSDK,
        DeviceBindings.RegisterPhoneUtility,
        DeviceBindings.RegisterRewardAd,
        XRes.Bind,
        ContentUpdateBinding.RegisterXFat,
        ContentUpdateBinding.Register,
        GamePrefs.Bind,
        GUtilityBinding.Register,
        IntListBind.Register,
        TextBind.Register,
        TweenBind.RegisterLoopType,
        TweenBind.RegisterEase,
        TweenBind.RegisterTween,
        TweenBind.RegisterSequence,
        TweensBind.Register,
        TweenBind.RegisterFloatTweener,
        TweenBind.RegisterVector3Tweener, // also the rotation tweener: the same host type
        TweenBind.RegisterColorTweener,
        TweenBind.RegisterVector2Tweener,
        TweenBind.RegisterPathTweener,
        TweenShortcutsBind.Register,
        MapDataBind.Register,
        BulletConfigBind.Register,
        EffectConfigBind.Register,
        AudioConfigBind.Register,
        BindScrollPool.Register,
        BindVerticalScrollPool.Register,
        BindHorizontalScrollPool.Register,
        BindGridScrollPool.Register,
        BindUILocalize.Register,
    ];

    /// <summary>Both lists with their order numbers, as the script engine's start-up takes them.</summary>
    public static (int Order, BindFunc[] Functions)[] AllLists() =>
        [(BindEngine.Order, BindEngine.GetBindList()), (Order, GetBindList())];
}
