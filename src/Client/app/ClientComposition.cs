using Client.Account;
using Client.Core;
using Client.Download;
using Client.Resources;
using Client.Scripting;
using Client.Startup;
using Client.UI;
using Client.Widgets;
using Client.World;
using Engine.Scene;

namespace Client.App;

/// <summary>
/// The one place where the client is put together: each lower folder owns the small seam it
/// calls upward through (an interface, a hook), and this installs the implementations of the
/// folders above it. Every host runs it once before the entry object comes to life
/// (<see cref="ClientRuntime.CreateEntry"/>); the tests run it through their client fixture.
/// </summary>
public static class ClientComposition
{
    /// <summary>Installs every seam. Running it again installs the same implementations again.</summary>
    public static void Install()
    {
        InstallCore();
        InstallScripts();
        NetComposition.Install();
    }

    private static void InstallCore()
    {
        EntryObject.Source = static () => Main.Instance;
        GameManager.ManagerList = static () => new IManager[]
        {
            EventMgr.Instance,
            UIController.Instance,
            DataManager.Instance,
            GlobalManager.Instance,
            UIAsyncManager.Instance,
            GameSceneManager.Instance,
        };
        DownloadPasses.ReadAssetsFile = static () => WWWManager.Instance.OnUpdate;
        DownloadPasses.UnzipLoadFile = static () => UnzipWWWManager.Instance.OnUpdate;
        VerCheck.InitLocalVer = static () => AllVerCheck.Instance.InitLocalVer();
        VerCheck.PreLoadZipData = static () => HotFixVerCheck.Instance.PreLoadZipData();
        ResourceManager.PackageFileLength = SdkManager.GetBundleFileLength;
        VerCheck.CheckAmsUrlExpire = static () => SdkManager.Instance.checkAmsUrlExpire();
        VerCheck.CheckAmsUrl = static () => SdkManager.Instance.CheckAmsUrl();
        VerCheck.InitSvrVer = static () => AllVerCheck.Instance.InitSvrVer();
        VerCheck.InitAkpVer = static () => ApkVerCheck.Instance.InitAkpVer();
        GameStateMgr.ShowWaitNotice = static () => NotifyMgr.Instance.ShowWaitNotify();
        // The player's language choice: tracked, every window rebuilt in it, the announcements read again.
        AppConst.OnLanguageTracked = static number => Client.Net.Http.HttpMsgUtils.BuryingPointMsg((int)Client.Net.Http.BuryingPointType.ExChangeLanguage, number, 1);
        AppConst.OnKillAllWindows = static () =>
        {
            if (UIMgr.HasInstance) UIMgr.Instance.KillAllWindows();
        };
        AppConst.OnReInitAnnounce = static () => AllVerCheck.Instance.ReInitAnnounce();
        CurrentRole.Source = static () =>
        {
            if (!PlayerInfoMgr.HasInstance) return null;
            var name = PlayerInfoMgr.Instance.getPlayerInfo()?.PlayerName;
            if (string.IsNullOrEmpty(name)) return null;
            var info = GameMain.Instance?.mLoginCharInfo;
            return info is null ? null : (name, info.pid);
        };
    }

    /// <summary>The one script bridge, the feature types on the scripts' allow-list, the components templates may name, and what the mediators read of the world.</summary>
    private static void InstallScripts()
    {
        ScriptTypes.Include(
            typeof(EngExtend), typeof(StartDelayAction), typeof(EX_StartInvokeSwitch), typeof(Engine.UI.Text), typeof(Engine.Timing.Time), typeof(Routine), typeof(BuiltinClassExtension), typeof(InputExtension),
            typeof(ActivityButton), typeof(EventTriggerListener), typeof(DragItem), typeof(LongPressEventTrigger), typeof(IgnoreRaycast),
            typeof(SyntaxParser), typeof(SyntaxParser.EffectDetails), typeof(EffectMgr), typeof(DestroyForTime), typeof(EffectDetailInfo), typeof(EffectPathTable),
            typeof(EffectPool), typeof(EffectStatus),
            typeof(SoundManager), typeof(eSoundType), typeof(AudioSourceID), typeof(SoundManager.SoundCDInfo), typeof(Engine.Audio.AudioSource), typeof(Engine.Assets.AudioClip),
            typeof(FittingCameraControl), typeof(EditorCameraControl), typeof(CameraZoomerForSkill), typeof(Shake), typeof(FbxCameraAnimationNode),
            typeof(NcBillboard), typeof(NcDelayActive), typeof(NcDisableDelayActive), typeof(NewNcUvAnimation), typeof(NcUvAnimData), typeof(NcUvAnimData[]),
            typeof(Engine.Effects.NcEffectBase), typeof(Engine.Effects.NcEffectBehaviour), typeof(Engine.Effects.NcEffectAniBehaviour), typeof(Engine.Effects.NcTimer),
            typeof(GuideTools), typeof(GuideManager), typeof(GuideManager.ConditionType), typeof(GuideManager.ConditionData), typeof(GuideManager.GuideData),
            typeof(Global), typeof(CameraCapture), typeof(Engine.Graphics.RenderTexture), typeof(Engine.Graphics.ScreenCapture), typeof(Engine.UI.RawImage), typeof(BlurImageEffect), typeof(CameraRawImage), typeof(CharacterExhibition), typeof(SwitchShaderWithMaterial), typeof(TestLightPos), typeof(CreateSimpleShadowMesh),
            typeof(LoginUIMgr.OriginalDlbjData),
            typeof(Client.Download.SpliteDownloadManager), typeof(Client.Download.SpliteBaseLoad),
            typeof(Client.Download.SilentDownloadManager), typeof(Client.Download.SilentDownloadProgress), typeof(Client.Download.CheckDownExResManager), typeof(Client.Download.DownExResPanel),
            typeof(CheckPointerOverObject), typeof(eCheckPointType), typeof(GlobalListenTouch), typeof(ActivityMouse), typeof(LimitMoveRangePosition), typeof(TextInputTips),
            typeof(ImageNum), typeof(LineType), typeof(ExpChange), typeof(FontAnimInfo), typeof(FontType),
            typeof(Engine.UI.GridLayoutGroup), typeof(Engine.UI.ScrollRect), typeof(List<Transform>),
            typeof(GridScroll), typeof(GridScroll.ArrangeType), typeof(GridScrollUpgrade), typeof(GridScrollUpgrade.ArrangeType), typeof(UITransformList),
            typeof(MenuScroll), typeof(MaskShowListen), typeof(DropDownComp), typeof(DropdownListItem), typeof(List<DropdownListItem>),
            typeof(LinkImageText), typeof(LinkImageText.HrefInfo), typeof(LinkImageText.HrefClickEvent), typeof(List<LinkImageText.HrefInfo>),
            typeof(Main),
            typeof(GameMain), typeof(LoginManager), typeof(LoginUIMgr), typeof(LoginShowStep), typeof(PlatformConfig), typeof(Client.Net.Catalogue.SvrInfo), typeof(Client.Net.Catalogue.HistoryInfo),
            typeof(List<Client.Net.Catalogue.SvrInfo>), typeof(List<Client.Net.Catalogue.HistoryInfo>), typeof(Client.Net.Catalogue.PlayerInfo), typeof(SdkManager), typeof(Client.Net.Http.HttpMsgUtils),
            typeof(UIMgr), typeof(BaseUI), typeof(LuaUI), typeof(UIRootManager), typeof(GetUIWinwods), typeof(UIManagerFacade),
            typeof(UIAsyncManager), typeof(UINameEnum), typeof(UIWindowShowMode), typeof(PanelLvlEnum), typeof(AsyncType),
            typeof(List<BaseUI>), typeof(OrderedDictionary<int, BaseUI>), typeof(PreSetField), typeof(List<PreSetField>), typeof(Engine.UI.Image), typeof(Engine.UI.CanvasScaler), typeof(Engine.UI.PointerEventData),
            typeof(UIController), typeof(UIControllerData), typeof(UIPanelActiveType),
            typeof(PopWindowUI), typeof(PopWindowType), typeof(UIDataMgr), typeof(List<Engine.Graphics.Sprite>), typeof(NotifyMgr), typeof(LoadUI), typeof(WaitPanelUI), typeof(GetItemPopWindowUI),
            typeof(BaseUI_WindowFrame), typeof(BaseUI_MapFrame), typeof(MapWindowFunc), typeof(GodPopWindowFunc), typeof(GuajiInfo), typeof(List<GuajiInfo>),
            typeof(UIEffectMgr), typeof(UIDepth), typeof(UIRotate), typeof(UIFontDirty), typeof(UIProgress), typeof(ShowNotifiText),
            typeof(UIComponents), typeof(UIComponentsList), typeof(StaticTextComponents),
            typeof(ScreenCompatible), typeof(ScreenOrientationListener), typeof(SafeAreaHelper),
            typeof(GMPanelUI), typeof(ClientGMFunc), typeof(KeyBoardPopPanel), typeof(BagItemSplitPanel), typeof(ItemInfoAll), typeof(CharSysUI),
            typeof(DailyActivityInfoPanel), typeof(BufferRootUI), typeof(PetLvlUpdPopPanelUI), typeof(PetItemUI), typeof(BuildPanelUI), typeof(JewelPanel),
            typeof(NotifyType), typeof(UIServer), typeof(UIDataKey), typeof(RedNotifyManager), typeof(RedNodeManager), typeof(RedCheckManager),
            typeof(ItemTipManager), typeof(UIShowModel), typeof(InGameUIIconManager), typeof(InGameUIAnimManager), typeof(InGameUITools),
            typeof(GameMapManager), typeof(LoadStep), typeof(SwitchSceneMode), typeof(NetMapConn), typeof(ExBlockData), typeof(InitSet),
            typeof(ClientAndServerCoordinateConverter), typeof(LayingOnTheGround), typeof(ShowDebugPosition), typeof(HeightGridLoader), typeof(GameSceneManager), typeof(SenceManager),
            typeof(PlayerInfoMgr), typeof(WorldDataMgr), typeof(SkillDataSheet), typeof(BuffDataSheet), typeof(OfflineManager), typeof(EntityPKClass),
            typeof(EntityPKClass.EntityPK), typeof(FuncIDMgr), typeof(GameStateMgr), typeof(GameState), typeof(Engine.Assets.ObjectTemplate),
            typeof(Client.Startup.Startup), typeof(StartupMsgBox), typeof(eStartupMsgBoxBtnType), typeof(StartupProgressPanel), typeof(eStartupPanelType),
            typeof(ConnectAMS), typeof(XieyiScript), typeof(AnnouncementScript), typeof(SkillPreLoadStep), typeof(ResPreLoadStep), typeof(AllVerCheck));

        ComponentTypes.Register<GameMapManager>();
        ComponentTypes.Register<LayingOnTheGround>();
        ComponentTypes.Register<ShowDebugPosition>();
        ComponentTypes.Register<BaseUI>();
        ComponentTypes.Register<LuaUI>();
        ComponentTypes.Register<PopWindowUI>();
        ComponentTypes.Register<LoadUI>();
        ComponentTypes.Register<WaitPanelUI>();
        ComponentTypes.Register<GetItemPopWindowUI>();
        ComponentTypes.Register<BaseUI_WindowFrame>();
        ComponentTypes.Register<BaseUI_MapFrame>();
        ComponentTypes.Register<UIDepth>();
        ComponentTypes.Register<UIRotate>();
        ComponentTypes.Register<UIFontDirty>();
        ComponentTypes.Register<UIProgress>();
        ComponentTypes.Register<ShowNotifiText>();
        ComponentTypes.Register<ScreenCompatible>();
        ComponentTypes.Register<ScreenOrientationListener>();
        ComponentTypes.Register<GMPanelUI>();
        ComponentTypes.Register<KeyBoardPopPanel>();
        ComponentTypes.Register<BagItemSplitPanel>();
        ComponentTypes.Register<CharSysUI>();
        ComponentTypes.Register<DailyActivityInfoPanel>();
        ComponentTypes.Register<BufferRootUI>();
        ComponentTypes.Register<PetLvlUpdPopPanelUI>();
        ComponentTypes.Register<PetItemUI>();
        ComponentTypes.Register<BuildPanelUI>();
        ComponentTypes.Register<JewelPanel>();
        ComponentTypes.Register<Client.Download.DownExResPanel>();
        ComponentTypes.Register<Client.Download.SilentDownloadPanel>();
        ComponentTypes.Register<Client.Download.SilentDownloadProgress>();
        ComponentTypes.Register<UIServer>();
        ComponentTypes.Register<LuaComponent>();
        ComponentTypes.Register<LuaLoader>();
        ComponentTypes.Register<EmptyMaskAutoSet>();
        ComponentTypes.Register<StartDelayAction>();
        ComponentTypes.Register<SpawnPool>();
        ComponentTypes.Register<SpriteManager_Node>();
        ComponentTypes.Register<EffectMgr>();
        ComponentTypes.Register<DestroyForTime>();
        ComponentTypes.Register<AudioSourceID>();
        ComponentTypes.Register<FittingCameraControl>();
        ComponentTypes.Register<EditorCameraControl>();
        ComponentTypes.Register<CameraZoomerForSkill>();
        ComponentTypes.Register<Shake>();
        ComponentTypes.Register<FbxCameraAnimationNode>();
        ComponentTypes.Register<NcBillboard>();
        ComponentTypes.Register<NcDelayActive>();
        ComponentTypes.Register<NcDisableDelayActive>();
        ComponentTypes.Register<NewNcUvAnimation>();
        ComponentTypes.Register<CameraCapture>();
        ComponentTypes.Register<BlurImageEffect>();
        ComponentTypes.Register<CameraRawImage>();
        ComponentTypes.Register<CharacterExhibition>();
        ComponentTypes.Register<SwitchShaderWithMaterial>();
        ComponentTypes.Register<TestLightPos>();
        ComponentTypes.Register<CreateSimpleShadowMesh>();
        ComponentTypes.Register<EffectDetailInfo>();
        ComponentTypes.Register<DummyPlayerSuicide>();
        ComponentTypes.Register<ActivityButton>();
        ComponentTypes.Register<EventTriggerListener>();
        ComponentTypes.Register<DragItem>();
        ComponentTypes.Register<LongPressEventTrigger>();
        ComponentTypes.Register<IgnoreRaycast>();
        ComponentTypes.Register<CheckPointerOverObject>();
        ComponentTypes.Register<ActivityMouse>();
        ComponentTypes.Register<LimitMoveRangePosition>();
        ComponentTypes.Register<TextInputTips>();
        ComponentTypes.Register<ImageNum>();
        ComponentTypes.Register<CharacterExhibition>();
        ComponentTypes.Register<RollNumber>();
        ComponentTypes.Register<ExpChange>();
        ComponentTypes.Register<NumbelLabel>();
        ComponentTypes.Register<FlyNumber>();
        ComponentTypes.Register<GridScroll>();
        ComponentTypes.Register<GridScrollUpgrade>();
        ComponentTypes.Register<MenuScroll>();
        ComponentTypes.Register<GridLayoutGroupItem>();
        ComponentTypes.Register<MaskShowListen>();
        ComponentTypes.Register<ScrollrectNest>();
        ComponentTypes.Register<DoubleTouchScrollRect>();
        ComponentTypes.Register<ScrollListenerMgr>();
        ComponentTypes.Register<DropDownComp>();
        ComponentTypes.Register<LinkImageText>();
        ComponentTypes.Register<TextPrefabChangeFlag>();
        ComponentTypes.Register<testHref>();
        ComponentTypes.Register<LinkButton>();
        ComponentTypes.Register<MultipleLink>();
        ComponentTypes.Register<WebLinkText>();
        ComponentTypes.Register<TextColorUtil>();
        ComponentTypes.Register<TextOutline>();
        ComponentTypes.Register<ThreeGradientColor>();
        ComponentTypes.Register<ColorCompare>();
        ComponentTypes.Register<RichTextSpriteSheet>();
        RichTextSprites.Animate = RichTextEmoticons.Play;
        RichTextSprites.StopAnimation = RichTextEmoticons.Stop;
        UIParsing.HigherProviders = static () => [(UIParsingKey.MapWindow, new MapWindowFunc())];
        ComponentTypes.Register<StartupMsgBox>();
        ComponentTypes.Register<StartupProgressPanel>();
        ComponentTypes.Register<ConnectAMS>();
        ComponentTypes.Register<LogoPanelUI>();
        ComponentTypes.Register<LogoUI>();
        ComponentTypes.Register<XieyiScript>();
        ComponentTypes.Register<AnnouncementScript>();
        ComponentTypes.Register<LoginListener>();
        ComponentTypes.Register<LoginUIMgr>();
        EffectsComposition.Install();
        ScriptBridge.Install(LuaScriptBridge.Instance);
        PlayerAttr.Source = static type => PlayerInfoMgr.HasInstance ? PlayerInfoMgr.Instance.getEntityAttr(type) : 0;
    }
}
