/*
 * Compares the type lists gathered from the marks with two lists written out by hand. The allow
 * list is read straight from RegisteredTypes, while the template components are looked up by name
 * in ComponentTypes, which needs a running TestClient. Types are compared as sorted names, so
 * their order in the lists has no effect. A last test checks that ScriptTypes.RegisterAll passes
 * the marked types on to the Lua type registry. Whoever adds or removes a mark has to change the
 * matching list here in the same step.
 */
using Client.Account;
using Client.App;
using Client.Core;
using Client.Resources;
using Client.Scripting;
using Client.Startup;
using Client.UI;
using Client.Widgets;
using Client.World;
using Engine.Animations;
using Engine.Graphics;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;

namespace Client.Tests.App;

/// <summary>
/// The types the scripts may reach and the components templates may name come from the marks on
/// the types ([ScriptVisible], [TemplateComponent]), gathered by the build. The lists below are the
/// ones the composition root named by hand before: the marks give exactly those.
/// </summary>
public class RegisteredTypesTest
{
    /// <summary>
    /// The exact set of types expected from RegisteredTypes.ScriptVisible, neither more nor less. A
    /// list, an array or a nested type needs an entry of its own: GuajiInfo does not bring in
    /// List&lt;GuajiInfo&gt;, nor NcUvAnimData its array. Engine and platform types appear beside
    /// the client's own. Order is free, and a repeated entry does no harm, because the comparison
    /// removes duplicates first.
    /// </summary>
    private static readonly Type[] AllowList =
    {
        typeof(List<Client.Net.Catalogue.HistoryInfo>), typeof(List<Sprite>), typeof(AnimationCurve), typeof(Keyframe),
        typeof(EngExtend), typeof(StartDelayAction), typeof(EX_StartInvokeSwitch), typeof(Engine.UI.Text), typeof(Engine.Timing.Time),
        typeof(Routine), typeof(BuiltinClassExtension), typeof(InputExtension), typeof(ActivityButton), typeof(EventTriggerListener),
        typeof(DragItem), typeof(LongPressEventTrigger), typeof(IgnoreRaycast), typeof(SyntaxParser), typeof(SyntaxParser.EffectDetails),
        typeof(EffectMgr), typeof(DestroyForTime), typeof(EffectDetailInfo), typeof(EffectPathTable), typeof(EffectPool),
        typeof(EffectStatus), typeof(SoundManager), typeof(eSoundType), typeof(AudioSourceID), typeof(SoundManager.SoundCDInfo),
        typeof(Engine.Audio.AudioSource), typeof(Engine.Assets.AudioClip), typeof(FittingCameraControl), typeof(EditorCameraControl), typeof(CameraZoomerForSkill),
        typeof(Shake), typeof(FbxCameraAnimationNode), typeof(NcBillboard), typeof(NcDelayActive), typeof(NcDisableDelayActive),
        typeof(NewNcUvAnimation), typeof(NcUvAnimData), typeof(NcUvAnimData[]), typeof(Engine.Effects.NcEffectBase), typeof(Engine.Effects.NcEffectBehaviour),
        typeof(Engine.Effects.NcEffectAniBehaviour), typeof(Engine.Effects.NcTimer), typeof(GuideTools), typeof(GuideManager), typeof(GuideManager.ConditionType),
        typeof(GuideManager.ConditionData), typeof(GuideManager.GuideData), typeof(Global), typeof(CameraCapture), typeof(Engine.Graphics.RenderTexture),
        typeof(Engine.Graphics.ScreenCapture), typeof(Engine.UI.RawImage), typeof(BlurImageEffect), typeof(CameraRawImage), typeof(TrailRenderer), typeof(CharacterExhibition), typeof(SwitchShaderWithMaterial),
        typeof(TestLightPos), typeof(CreateSimpleShadowMesh), typeof(LoginUIMgr.OriginalDlbjData), typeof(Client.Download.SpliteDownloadManager), typeof(Client.Download.SpliteBaseLoad),
        typeof(Client.Download.SilentDownloadManager), typeof(Client.Download.SilentDownloadProgress), typeof(Client.Download.CheckDownExResManager), typeof(Client.Download.DownExResPanel), typeof(CheckPointerOverObject),
        typeof(eCheckPointType), typeof(GlobalListenTouch), typeof(ActivityMouse), typeof(LimitMoveRangePosition), typeof(TextInputTips),
        typeof(ImageNum), typeof(LineType), typeof(ExpChange), typeof(FontAnimInfo), typeof(FontType),
        typeof(Engine.UI.GridLayoutGroup), typeof(Engine.UI.ScrollRect), typeof(List<Transform>), typeof(GridScroll), typeof(GridScroll.ArrangeType),
        typeof(GridScrollUpgrade), typeof(GridScrollUpgrade.ArrangeType), typeof(UITransformList), typeof(MenuScroll), typeof(MaskShowListen),
        typeof(DropDownComp), typeof(DropdownListItem), typeof(List<DropdownListItem>), typeof(LinkImageText), typeof(LinkImageText.HrefInfo),
        typeof(LinkImageText.HrefClickEvent), typeof(List<LinkImageText.HrefInfo>), typeof(Main), typeof(GameMain), typeof(LoginManager),
        typeof(LoginUIMgr), typeof(LoginShowStep), typeof(PlatformConfig), typeof(Client.Net.Catalogue.SvrInfo), typeof(Client.Net.Catalogue.HistoryInfo),
        typeof(List<Client.Net.Catalogue.SvrInfo>), typeof(Client.Net.Catalogue.PlayerInfo), typeof(SdkManager), typeof(Client.Net.Http.HttpMsgUtils), typeof(UIMgr),
        typeof(BaseUI), typeof(LuaUI), typeof(UIRootManager), typeof(GetUIWinwods), typeof(UIManagerFacade),
        typeof(UIAsyncManager), typeof(UINameEnum), typeof(UIWindowShowMode), typeof(PanelLvlEnum), typeof(AsyncType),
        typeof(List<BaseUI>), typeof(OrderedDictionary<int, BaseUI>), typeof(PreSetField), typeof(List<PreSetField>), typeof(Engine.UI.Image),
        typeof(Engine.UI.CanvasScaler), typeof(Engine.UI.PointerEventData), typeof(UIController), typeof(UIControllerData), typeof(UIPanelActiveType),
        typeof(PopWindowUI), typeof(PopWindowType), typeof(UIDataMgr), typeof(NotifyMgr), typeof(LoadUI),
        typeof(WaitPanelUI), typeof(GetItemPopWindowUI), typeof(BaseUI_WindowFrame), typeof(BaseUI_MapFrame), typeof(MapWindowFunc),
        typeof(GodPopWindowFunc), typeof(GuajiInfo), typeof(List<GuajiInfo>), typeof(UIEffectMgr), typeof(UIDepth),
        typeof(UIRotate), typeof(UIFontDirty), typeof(UIProgress), typeof(ShowNotifiText), typeof(UIComponents),
        typeof(UIComponentsList), typeof(StaticTextComponents), typeof(ScreenCompatible), typeof(ScreenOrientationListener), typeof(SafeAreaHelper),
        typeof(GMPanelUI), typeof(ClientGMFunc), typeof(KeyBoardPopPanel), typeof(BagItemSplitPanel), typeof(ItemInfoAll),
        typeof(CharSysUI), typeof(DailyActivityInfoPanel), typeof(BufferRootUI), typeof(PetLvlUpdPopPanelUI), typeof(PetItemUI),
        typeof(BuildPanelUI), typeof(JewelPanel), typeof(NotifyType), typeof(UIServer), typeof(UIDataKey),
        typeof(RedNotifyManager), typeof(RedNodeManager), typeof(RedCheckManager), typeof(ItemTipManager), typeof(UIShowModel),
        typeof(InGameUIIconManager), typeof(InGameUIAnimManager), typeof(InGameUITools), typeof(GameMapManager), typeof(LoadStep),
        typeof(SwitchSceneMode), typeof(NetMapConn), typeof(ExBlockData), typeof(InitSet), typeof(ClientAndServerCoordinateConverter),
        typeof(LayingOnTheGround), typeof(ShowDebugPosition), typeof(HeightGridLoader), typeof(GameSceneManager), typeof(SenceManager),
        typeof(PlayerInfoMgr), typeof(WorldDataMgr), typeof(SkillDataSheet), typeof(BuffDataSheet), typeof(OfflineManager),
        typeof(EntityPKClass), typeof(EntityPKClass.EntityPK), typeof(FuncIDMgr), typeof(GameStateMgr), typeof(GameState),
        typeof(Engine.Assets.ObjectTemplate), typeof(Client.Startup.Startup), typeof(StartupMsgBox), typeof(eStartupMsgBoxBtnType), typeof(StartupProgressPanel),
        typeof(eStartupPanelType), typeof(ConnectAMS), typeof(XieyiScript), typeof(AnnouncementScript), typeof(SkillPreLoadStep),
        typeof(ResPreLoadStep), typeof(AllVerCheck), typeof(EngExTween), typeof(Tween), typeof(System.Numerics.Quaternion),
        typeof(Engine.Mathx.Rect), typeof(Gradient), typeof(GradientColorKey), typeof(Camera), typeof(CanvasGroup),
        typeof(LayoutElement), typeof(Animator), typeof(Animation), typeof(Sprite), typeof(FrameAnimator),
        typeof(FadeOutGradually), typeof(eGraduallyState), typeof(BreatheScale),
    };

    /// <summary>
    /// The component types expected to resolve by name. Each is looked up by its short name,
    /// without the namespace, so an entry fails if that name leads to a different type. Entries
    /// must not be repeated, since the comparison with the assembly keeps duplicates. The list is
    /// independent of the allow list: BaseUI is in both, SpawnPool only here, and the enum
    /// UINameEnum only there.
    /// </summary>
    private static readonly Type[] TemplateComponents =
    {
        typeof(LogoUI),
        typeof(GameMapManager), typeof(LayingOnTheGround), typeof(ShowDebugPosition), typeof(BaseUI), typeof(LuaUI),
        typeof(PopWindowUI), typeof(LoadUI), typeof(WaitPanelUI), typeof(GetItemPopWindowUI), typeof(BaseUI_WindowFrame),
        typeof(BaseUI_MapFrame), typeof(UIDepth), typeof(UIRotate), typeof(UIFontDirty), typeof(UIProgress),
        typeof(ShowNotifiText), typeof(ScreenCompatible), typeof(ScreenOrientationListener), typeof(GMPanelUI), typeof(KeyBoardPopPanel),
        typeof(BagItemSplitPanel), typeof(CharSysUI), typeof(DailyActivityInfoPanel), typeof(BufferRootUI), typeof(PetLvlUpdPopPanelUI),
        typeof(PetItemUI), typeof(BuildPanelUI), typeof(JewelPanel), typeof(Client.Download.DownExResPanel), typeof(Client.Download.SilentDownloadPanel),
        typeof(Client.Download.SilentDownloadProgress), typeof(UIServer), typeof(LuaComponent), typeof(LuaLoader), typeof(EmptyMaskAutoSet),
        typeof(StartDelayAction), typeof(SpawnPool), typeof(SpriteManager_Node), typeof(EffectMgr), typeof(DestroyForTime),
        typeof(AudioSourceID), typeof(FittingCameraControl), typeof(EditorCameraControl), typeof(CameraZoomerForSkill), typeof(Shake),
        typeof(FbxCameraAnimationNode), typeof(NcBillboard), typeof(NcDelayActive), typeof(NcDisableDelayActive), typeof(NewNcUvAnimation),
        typeof(CameraCapture), typeof(BlurImageEffect), typeof(CameraRawImage), typeof(CharacterExhibition), typeof(SwitchShaderWithMaterial), typeof(TestLightPos),
        typeof(CreateSimpleShadowMesh), typeof(EffectDetailInfo), typeof(DummyPlayerSuicide), typeof(ActivityButton), typeof(EventTriggerListener),
        typeof(DragItem), typeof(LongPressEventTrigger), typeof(IgnoreRaycast), typeof(CheckPointerOverObject), typeof(ActivityMouse),
        typeof(LimitMoveRangePosition), typeof(TextInputTips), typeof(ImageNum), typeof(RollNumber), typeof(ExpChange),
        typeof(NumbelLabel), typeof(FlyNumber), typeof(GridScroll), typeof(GridScrollUpgrade), typeof(MenuScroll),
        typeof(GridLayoutGroupItem), typeof(MaskShowListen), typeof(ScrollrectNest), typeof(DoubleTouchScrollRect), typeof(ScrollListenerMgr),
        typeof(DropDownComp), typeof(LinkImageText), typeof(TextPrefabChangeFlag), typeof(testHref), typeof(LinkButton),
        typeof(MultipleLink), typeof(WebLinkText), typeof(TextColorUtil), typeof(TextOutline), typeof(ThreeGradientColor),
        typeof(ColorCompare), typeof(RichTextSpriteSheet), typeof(StartupMsgBox), typeof(StartupProgressPanel), typeof(ConnectAMS),
        typeof(LogoPanelUI), typeof(XieyiScript), typeof(AnnouncementScript), typeof(LoginListener), typeof(LoginUIMgr),
        typeof(ButtonClickAnim), typeof(ButtonClickScaleAnim), typeof(ButtonClickPicChange), typeof(ItemClickChangeScale), typeof(FrameAnimator),
        typeof(PlayFrameAnimation), typeof(FadeOutGradually), typeof(ColorRecorder), typeof(BreatheScale), typeof(ItemMoveRound),
        typeof(JtUIRenderQueue), typeof(AudioSourceTween), typeof(CameraSizeTween), typeof(CanvasGroupTween), typeof(FixedPathTween),
        typeof(ImageTween), typeof(LevelBtnLightTween), typeof(RawImageTween), typeof(RectTransformTween), typeof(SliderTween),
        typeof(SpBarLightTween), typeof(TimeScaleTween), typeof(TransformTween),
    };

    /// <summary>
    /// Turns a set of types into one text with a name per line, sorted by ordinal comparison so
    /// that culture settings cannot change the order. Type.ToString includes the namespace, the
    /// outer type and the type arguments: a List&lt;Sprite&gt; and a List&lt;Transform&gt; give
    /// different lines, where Name would give List`1 for both. The assembly is not part of the
    /// text. Comparing texts lets a failed assertion show the spot where the two sets first differ.
    /// </summary>
    private static string Names(IEnumerable<Type> types) => string.Join("\n", types.Select(t => t.ToString()).Order(StringComparer.Ordinal));

    /// <summary>
    /// Works in both directions at once: a marked type missing from the list and a listed type
    /// without a mark each leave an extra line in one text. Distinct on both sides means that a
    /// type gathered twice still counts once. No TestClient is needed, because the gathered list is
    /// read directly and not through a registry.
    /// </summary>
    [Fact]
    public void TheMarksGiveTheAllowListAsItWas() => Assert.Equal(Names(AllowList.Distinct()), Names(RegisteredTypes.ScriptVisible().Distinct()));

    /// <summary>
    /// Checks two directions in turn. The loop shows that each listed type can be found by its
    /// short name, and the scan then shows that the client assembly holds no further type that
    /// resolves to itself. Only both together make the list exact.
    /// </summary>
    [Fact]
    public void TheMarksGiveTheTemplateComponentsAsTheyWere()
    {
        // Not used by name below, but it stays alive to the end of the test, so the lookups run
        // while a client is set up.
        using var client = new TestClient();
        // Compares identity, not names: a type with the same short name from another namespace
        // would fail here. The loop stops at the first entry that does not resolve.
        foreach (var t in TemplateComponents) Assert.Same(t, ComponentTypes.Resolve(t.Name));
        // Looks up the full name this time, so two types sharing a short name are told apart. The
        // scan covers the assembly of ClientComposition only; a registered component from another
        // assembly would not show up here. The query is lazy and runs when Names reads it, with
        // the client still open.
        var registered = typeof(ClientComposition).Assembly.GetTypes().Where(t => ComponentTypes.Resolve(t.FullName) == t);
        // There is no Distinct on either side. The assembly gives each type once, so an entry
        // written twice in the list makes the texts differ.
        Assert.Equal(Names(TemplateComponents), Names(registered));
    }

    /// <summary>
    /// Covers the step after the list itself: the comparison above shows which types are gathered,
    /// and this shows that they arrive in LuaTypes, where registration is looked up. It samples
    /// three types instead of repeating the whole list.
    /// </summary>
    [Fact]
    public void TheCompositionRootPutsTheMarkedTypesOnTheScriptsAllowList()
    {
        using var client = new TestClient();
        // Called directly, so the result does not depend on whether setting up the client has
        // already registered the types. It must come before the lookups below.
        ScriptTypes.RegisterAll();
        // The samples stand for three kinds of entry: a component of the client, a closed generic
        // list and a type of the engine.
        Assert.True(Engine.Lua.LuaTypes.IsRegistered(typeof(GameMain)));
        // List<BaseUI> is a type of its own for the registry, so finding BaseUI registered would
        // not prove this one.
        Assert.True(Engine.Lua.LuaTypes.IsRegistered(typeof(List<BaseUI>)));
        Assert.True(Engine.Lua.LuaTypes.IsRegistered(typeof(Engine.UI.Text)));
    }
}
