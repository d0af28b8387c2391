/*
 * Decides which types and members Lua scripts can reach. Read-only lists group the types by
 * origin, and Register hands their entries to the type registry of one Lua state. An entry is
 * either a bare type or a type with a member filter, whose names are plain strings, so the
 * compiler does not notice when a filtered member is renamed. The logger's entry also carries the
 * level checks of LogCallsBelowThreshold. That table has to stay above ShellTypes, because static
 * fields are initialised in textual order and a table declared later would still be null when the
 * entry copies it.
 */
using System.Globalization;
using System.Net.Sockets;
using CS;
using Engine;
using Engine.Events;
using Engine.EventSystems;
using Engine.Tweening;
using Engine.UI;
using LuaRuntime;
using Qx.ADS;
using Qx.LocalCache;
using Qx.SDK;
using Qx.Updated;
using Quince.Loader;
using Quince.TinyNet;

/// <summary>One type the scripts see: the type and, when not all of its public members are exported, which are.</summary>
public readonly record struct ExportedType(Type Type, TypeExport? Export = null)
{
    /// <summary>
    /// Lets a bare typeof stand as a list element: typeof(TimerUnit) becomes an entry with that
    /// Type and a null Export, which means its public members are exported without a filter. An
    /// entry with a filter calls the constructor instead, as AssetsLoader does to hide "Initialize"
    /// and "Instance". The form chosen decides what happens when a class grows: a new public member
    /// of a bare or Excluding type reaches the scripts with no edit here, while a type listed with
    /// OnlyThese, such as Logger, keeps it hidden until its name is added.
    /// </summary>
    public static implicit operator ExportedType(Type type) => new(type);
}

/// <summary>
/// Every type the scripts can reach, registered in the Lua state under its namespace path (<c>Quince.TinyNet.GameClient</c>,
/// <c>CS.LuaUtil</c>, globals for types without a namespace). This list is the one place a type is made visible to
/// the scripts: a module that adds a type the scripts use adds it here, in its group.
/// </summary>
public static class ExportedApi
{
    /// <summary>The scripts' log calls, each with the level it logs at: a call below the threshold returns before its
    /// arguments are converted, so a filtered log line costs the script no strings or boxes.</summary>
    private static readonly IReadOnlyDictionary<string, Func<bool>> LogCallsBelowThreshold = new Dictionary<string, Func<bool>>
    {
        ["Log"] = () => Logger.IsFiltered(Logger.LogerLevel.INFO),
        ["AssertFormat"] = () => Logger.IsFiltered(Logger.LogerLevel.INFO),
        ["LogColor"] = () => Logger.IsFiltered(Logger.LogerLevel.INFO),
        ["LogColorFormat"] = () => Logger.IsFiltered(Logger.LogerLevel.INFO),
        ["LogWarning"] = () => Logger.IsFiltered(Logger.LogerLevel.WARNING),
        ["LogRelease"] = () => Logger.IsFiltered(Logger.LogerLevel.RELEASE),
        ["LogWatch"] = () => Logger.IsFiltered(Logger.LogerLevel.WATCH),
        ["LogCustomKey"] = () => Logger.IsFiltered(Logger.LogerLevel.WATCH),
        ["LogError"] = () => Logger.IsFiltered(Logger.LogerLevel.ERROR),
    };

    /// <summary>The shell's own types, with the members that stay hidden from the scripts.</summary>
    public static readonly IReadOnlyList<ExportedType> ShellTypes =
    [
        // global
        typeof(MainCanvas),
        new(typeof(UIEventListener), TypeExport.Excluding("OnBeginDrag", "OnDrag", "OnEndDrag", "OnPointerClick", "OnPointerDown",
            "OnPointerEnter", "OnPointerExit", "OnPointerUp")),
        typeof(UIEventListener.UIClickEventType),
        typeof(UIClickScale),
        typeof(CSScreenshotManager),
        // AssetPacker
        typeof(AssetPacker.AssetPacker),
        // Velmar.Rich
        typeof(Velmar.Rich.RichText),
        typeof(Velmar.Rich.RichText.HrefClickEvent),
        typeof(Velmar.Rich.HrefInfo),
        typeof(FileHelper),
        new(typeof(CSUIHelper), TypeExport.Excluding("FindDestroy")),
        new(typeof(Logger), TypeExport.OnlyThese("SetUserId", "AssertFormat", "Log", "LogColor", "LogColorFormat",
            "LogCustomKey", "LogWatch", "LogWarning", "LogRelease", "LogError", "logLevel") with { SkipWhen = LogCallsBelowThreshold }),
        typeof(TimerUnit),
        new(typeof(PathRule), TypeExport.Excluding("buildTarget")),
        new(typeof(AppConfig), TypeExport.Excluding("InitAppInfo")),
        typeof(PureSingleton<AppConfig>),
        typeof(PureSingleton<VersionCheckTolua>),
        typeof(AssetsPreloaded),
        typeof(CSVectorHelper),
        new(typeof(CSFindHelper), TypeExport.Excluding("FindChild")),
        typeof(LanguageText),
        typeof(LanguageImage),
        typeof(WheelTween),
        typeof(UIParticleScale),
        typeof(EffectSpeedControl),
        typeof(ParticleSystemMount),
        typeof(StartAnimMediaPlayer),
        // Qx.Ani
        typeof(Qx.Ani.HAnimatorHandler),
        // Qx.DollyCart
        typeof(Qx.DollyCart.HModelMovement),
        typeof(Qx.DollyCart.HUIFollowObject),
        // Qx.Cam
        typeof(Qx.Cam.CameraParameters),
        typeof(Qx.Cam.ShakeCamera),
        typeof(Qx.DollyCart.HBullockCartController),
        typeof(Qx.DollyCart.HRailTrack),
        typeof(Qx.DollyCart.HForkliftController),
        typeof(Qx.DollyCart.HFactoryChangeLevel1),
        // Qx.Patrol
        typeof(Qx.Patrol.HFixedPatrolController),
        typeof(Qx.Patrol.PatrolData),
        typeof(Qx.Patrol.HFixedPatrolTeleport),
        typeof(Qx.Patrol.HFixedPatrolIdle),
        typeof(Qx.Patrol.HFixedPatrolWalk),
        typeof(Qx.Patrol.HFixedPatrolEvent),
        typeof(Qx.Patrol.IFixedPatrol),
        // Qx.Updated
        typeof(Qx.Updated.UITool),
        // Qx.Factory
        typeof(Qx.Factory.FactoryUpgradeChange),
        // Quince.TinyNet
        // The in-place receive handler reads a span, which cannot cross to Lua; the scripts' handler gets a string.
        new(typeof(GameClient), TypeExport.Excluding("OnLoopUpdate", "SetOnRecvPacketBodyCallback")),
        typeof(NetError),
        typeof(HttpPostProtobuf),
        typeof(HttpDownloadTexture),
        typeof(HttpDownload),
        typeof(HttpUpload),
        typeof(PropertiesInfo),
        typeof(UwrLocalGet),
        typeof(UwrPost),
        new(typeof(HeartBeat), TypeExport.Excluding("GetMillisecondsTime", "GetSecondsTime")),
        typeof(EHttpCode),
        typeof(NetworkResDownloadGroup),
        typeof(NetworkResDownload),
        typeof(MyTcpClient),
        // Quince.Loader
        new(typeof(AssetsLoader), TypeExport.Excluding("Initialize", "Instance")),
        typeof(ResourcesLoader),
        // CS
        typeof(StringUtil),
        typeof(BytesUtil),
        typeof(ColorUtil),
        typeof(SoundManager),
        typeof(LaunchParabola),
        typeof(GameObjectPool),
        typeof(GameCenter),
        typeof(LuaUtil),
        typeof(TimeUtil),
        typeof(GuidUtil),
        typeof(MyBigInteger),
        // Qx.SDK
        typeof(SDKChannel),
        typeof(NativeSupportHandler),
        typeof(CellphoneVibrate),
        typeof(MyAppsFlyer),
        typeof(MyFaceBook),
        typeof(DeviceRegion),
        // Qx.ADS
        typeof(ADSChannelAppLovinMax),
        typeof(ADSChannel),
        // Qx.Updated
        typeof(VersionCheckTolua),
        // Qx.LocalCache
        typeof(CSUserSettings),
        new(typeof(CSPacketSettings), TypeExport.Excluding("Flush")),
        typeof(CSProtocolSettings),
        typeof(CSProtocolSettings.BackProtocol),
        typeof(UserSettings),
    ];

    /// <summary>The engine's types the scripts use: scene objects and components, math, time, input, rendering,
    /// assets and bundles, audio, routines, stored preferences, the UI with its controls, events and layout, rail
    /// paths, animation and particles.</summary>
    public static readonly IReadOnlyList<ExportedType> EngineTypes =
    [
        typeof(EngineObject), typeof(GameObject), typeof(Component), typeof(Behaviour), typeof(GameBehaviour),
        typeof(Transform), typeof(Space), typeof(PrimitiveType),
        typeof(Application), typeof(RuntimePlatform), typeof(SystemLanguage), typeof(Screen), typeof(SleepTimeout),
        typeof(Time), typeof(Debug), typeof(LogType),
        typeof(SceneManager), typeof(Scene), typeof(LoadSceneMode),
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(Color32),
        typeof(Rect), typeof(Bounds), typeof(Ray), typeof(Plane), typeof(Matrix4x4), typeof(Mathf),
        typeof(Input), typeof(KeyCode), typeof(Touch), typeof(TouchPhase), typeof(TouchType), typeof(PlayerPrefs),
        typeof(Camera), typeof(CameraClearFlags), typeof(Light), typeof(LightType), typeof(Renderer),
        typeof(MeshRenderer), typeof(MeshFilter), typeof(SpriteRenderer), typeof(RenderSettings), typeof(SortingLayer),
        typeof(Material), typeof(Mesh), typeof(Shader), typeof(Texture), typeof(Texture2D), typeof(TextureFormat),
        typeof(TextureWrapMode), typeof(FilterMode), typeof(Sprite), typeof(SpriteMeshType), typeof(SpriteAtlas),
        typeof(TextAsset), typeof(Font), typeof(FontStyle),
        typeof(RenderTexture), typeof(RenderTextureFormat), typeof(Graphics), typeof(ScreenCapture),
        typeof(ScreenshotCapture), typeof(ScreenshotResolution), typeof(VideoSequence), typeof(VideoPlayback),
        typeof(AudioClip), typeof(AudioType), typeof(AudioSource), typeof(AudioListener), typeof(AudioRolloffMode),
        typeof(AssetBundle), typeof(AssetBundleRequest), typeof(AssetBundleCreateRequest), typeof(AsyncOperation),
        typeof(ResourceRequest), typeof(Resources),
        typeof(Coroutine), typeof(YieldInstruction), typeof(WaitForSeconds), typeof(WaitForSecondsRealtime),
        typeof(WaitForEndOfFrame), typeof(WaitForFixedUpdate), typeof(WaitUntil), typeof(WaitWhile),
        typeof(Canvas), typeof(CanvasGroup), typeof(CanvasRenderer), typeof(RenderMode), typeof(RectTransform),
        typeof(RectTransformUtility), typeof(RectOffset), typeof(TextAnchor), typeof(HorizontalWrapMode),
        typeof(VerticalWrapMode), typeof(RectTransform.Axis), typeof(RectTransform.Edge), typeof(UIVertex),
        typeof(UIBehaviour), typeof(Graphic), typeof(MaskableGraphic), typeof(Text),
        typeof(Image), typeof(Image.Type), typeof(Image.FillMethod), typeof(Image.OriginHorizontal),
        typeof(Image.OriginVertical), typeof(Image.Origin90), typeof(Image.Origin180), typeof(Image.Origin360),
        typeof(RawImage), typeof(Mask), typeof(RectMask2D), typeof(BaseMeshEffect), typeof(VertexHelper),
        typeof(Selectable), typeof(Selectable.Transition), typeof(ColorBlock), typeof(SpriteState), typeof(Button),
        typeof(Toggle), typeof(Toggle.ToggleTransition), typeof(ToggleGroup), typeof(Slider), typeof(Slider.Direction),
        typeof(ScrollRect), typeof(ScrollRect.MovementType), typeof(InputField), typeof(InputField.ContentType),
        typeof(InputField.LineType),
        typeof(LayoutElement), typeof(LayoutGroup), typeof(HorizontalOrVerticalLayoutGroup),
        typeof(HorizontalLayoutGroup), typeof(VerticalLayoutGroup), typeof(GridLayoutGroup),
        typeof(GridLayoutGroup.Corner), typeof(GridLayoutGroup.Axis), typeof(GridLayoutGroup.Constraint),
        typeof(ContentSizeFitter), typeof(ContentSizeFitter.FitMode), typeof(LayoutRebuilder), typeof(LayoutUtility),
        typeof(EventSystem), typeof(BaseEventData), typeof(PointerEventData), typeof(PointerEventData.InputButton),
        typeof(RaycastResult), typeof(GraphicRaycaster),
        typeof(UIEventBase), typeof(UIEvent), typeof(UIEvent<bool>), typeof(UIEvent<float>),
        typeof(UIEvent<string>), typeof(UIEvent<Vector2>),
        typeof(AnimationCurve), typeof(Keyframe), typeof(WrapMode),
        typeof(Tween), typeof(TweenSequence), typeof(Tweens), typeof(EaseType), typeof(Easing), typeof(LoopMode),
        typeof(RotationMode), typeof(PathShape), typeof(PathMode), typeof(TweenPlayer), typeof(TweenPlayerKind),
        typeof(TransformTweens), typeof(UITweens), typeof(RendererTweens), typeof(TweenTargets),
        typeof(RailWaypoint), typeof(RailUnit), typeof(RailPath), typeof(RailFollower), typeof(DebugLines),
        typeof(AnimClip), typeof(ClipCurve), typeof(ClipEvent), typeof(AnimControllerBase), typeof(AnimController),
        typeof(AnimOverrides), typeof(AnimLayer), typeof(AnimState), typeof(AnimTransition), typeof(AnimCondition),
        typeof(AnimConditionMode), typeof(AnimParameter), typeof(AnimParameterType), typeof(AnimStateInfo),
        typeof(AnimUpdateMode), typeof(StateAnimator), typeof(ClipPlayer), typeof(ClipPlayerState),
        typeof(ParticleEffect), typeof(ParticleEffectRenderer), typeof(Particle),
        typeof(ParticleBurst), typeof(FloatRange), typeof(ColorRange), typeof(ParticleSpace), typeof(EmitShape),
        typeof(ParticleStopBehavior), typeof(ParticleRenderMode), typeof(ParticleSortMode),
    ];

    /// <summary>Classes whose extension methods the scripts call as methods of the objects they extend
    /// (<c>obj.transform:DOMove(pos, 1)</c>, <c>image:DOFade(0, 0.5)</c>, <c>obj.transform:DOKill()</c>).</summary>
    public static readonly IReadOnlyList<Type> ExtensionTypes =
    [
        typeof(TransformTweens), typeof(UITweens), typeof(RendererTweens), typeof(TweenTargets),
    ];

    /// <summary>Types of the base library the scripts use: region information, socket error codes, typed lists.</summary>
    public static readonly IReadOnlyList<ExportedType> BaseLibraryTypes =
    [
        typeof(RegionInfo), typeof(SocketError),
        typeof(List<int>), typeof(List<float>), typeof(List<string>), typeof(List<Vector3>), typeof(List<Rect>),
        typeof(List<Velmar.Rich.HrefInfo>),
    ];

    /// <summary>Callback types the scripts build from Lua functions with <c>New</c> where the shell takes a callback.</summary>
    public static readonly IReadOnlyList<ExportedType> CallbackTypes =
    [
        typeof(Action), typeof(Action<bool>), typeof(Action<int>), typeof(Action<float>), typeof(Action<string>),
        typeof(Action<string, string>), typeof(Action<string, string, float>),
        typeof(Func<bool>), typeof(AsyncJudgeCallback),
        typeof(Func<float>), typeof(Func<Vector2>), typeof(Func<Vector3>), typeof(Func<Color>), typeof(Action<Vector2>),
        typeof(Action<Vector3>), typeof(Action<Color>), typeof(Action<Texture2D>),
        typeof(Action<VideoPlayback>), typeof(Action<VideoPlayback, string>),
        typeof(UIAction), typeof(UIAction<bool>), typeof(UIAction<float>), typeof(UIAction<string>),
        typeof(UIAction<Vector2>), typeof(UIAction<PointerEventData>), typeof(UIAction<string, int>),
        typeof(OnAssetLoadedCallback), typeof(OnAssetListLoadedCallback),
        typeof(Action<int, string>), typeof(Action<int, byte[]>), typeof(Action<int, int, string>),
        typeof(Action<int, int, byte[]>),
        typeof(Action<EHttpCode, string>), typeof(Action<string, string, EHttpCode>),
        typeof(Action<string, EHttpCode, Texture2D>), typeof(Action<HttpUpload, float>),
        typeof(Action<HttpDownload, float>), typeof(Action<string, string, string, EHttpCode>),
        typeof(Action<float, string>), typeof(Action<float, int>),
        typeof(Action<CSPacketSettings>),
    ];

    /// <summary>Registers every exported type in <paramref name="state"/>.</summary>
    public static void Register(LuaState state)
    {
        // Extension classes take a separate path because their static methods have to be found on
        // the objects they extend, so that a script can write obj.transform:DOKill(). The list
        // holds plain Type values, so no member filter can be given here. The same four classes
        // also stand in EngineTypes and are registered again below as ordinary types under their
        // own names. A new extension class needs an entry in ExtensionTypes for the method form,
        // and one in a list below as well if scripts are to name the class itself.
        foreach (var extensions in ExtensionTypes) state.Types.RegisterExtensions(extensions);
        // The cast gives the collection expression an array type, which foreach needs because such
        // an expression has none of its own. Groups are registered in the order written, and a new
        // list has no effect until it is added to this array. Matching is by exact Type: List<int>
        // does not cover another element type, and a nested type such as Image.FillMethod has its
        // own entry beside Image. A null Export is passed on as it is. The logger's level checks
        // are only handed over here as delegates, so they read the threshold when invoked, not at
        // registration.
        foreach (var group in (IReadOnlyList<ExportedType>[])[EngineTypes, BaseLibraryTypes, ShellTypes, CallbackTypes])
            foreach (var exported in group)
                state.Types.Register(exported.Type, exported.Export);
    }
}
