using System.Collections;
using System.IO.Compression;
using System.Numerics;
using Vellmoor.Engine;
using Vellmoor.Engine.Skeletons;

namespace Vento_Framework;

/// <summary>
/// What scripts reach: host types they call, callback shapes they hand over and members kept out. A Lua environment's
/// exposure is built from these lists and the shell classes marked exposed, and from nothing else.
/// </summary>
public static class ScriptExportConfig
{
    public static readonly List<Type> LuaCallHost =
    [
        typeof(object),
        typeof(Asset),
        typeof(Vector2),
        typeof(Vector3),
        typeof(Vector4),
        typeof(Quaternion),
        typeof(Color),
        typeof(Ray),
        typeof(Bounds),
        typeof(Ray2D),
        typeof(Clock),
        typeof(SceneObject),
        typeof(Component),
        typeof(Behaviour),
        typeof(Transform),
        typeof(RectTransform),
        typeof(BuiltinResources),
        typeof(TextAsset),
        typeof(Keyframe),
        typeof(AnimationCurve),
        typeof(AnimationClip),
        typeof(ParticleSystem),
        typeof(ParticleEmission),
        typeof(SkinnedMeshRenderer),
        typeof(Renderer),
        typeof(Wait),
        typeof(WebLoader),
        typeof(List<int>),
        typeof(Action<string>),
        typeof(Log),
        typeof(CanvasGroup),
        typeof(StoredSettings),
        typeof(AudioSource),
        typeof(AudioListener),
        typeof(App),
        typeof(File),
        typeof(ResourceBundle),
        typeof(Sprite),
        typeof(Scene),
        typeof(Screen),
        typeof(Matrix4x4),
        typeof(NetworkReachability),
        typeof(Dropdown),
        typeof(DropdownOption),
        typeof(SceneManager),
        typeof(WebRequest),
        typeof(DownloadHandlerTexture),
        typeof(Image),
        typeof(DateTime),
        typeof(Animator),
        typeof(Input),
        typeof(Camera),
        typeof(KeyCode),
        typeof(TextMesh),
        typeof(Collider),
        typeof(BoxCollider),
        typeof(ImageConversion),
        typeof(Texture2D),
        typeof(AnimatorStateInfo),
        typeof(ZipStram),
        typeof(CompressionMode),

        // The UI that the game's views drive and the values its operations hand over.
        typeof(Graphic),
        typeof(Text),
        typeof(Button),
        typeof(Slider),
        typeof(UiEvent),
        typeof(UiEvent<int>),
        typeof(PointerEventData),
        typeof(PointerButton),
        typeof(Texture),
        typeof(Material),
        typeof(AudioClip),
        typeof(Routine),

        // Motion: the skeletal animation runtime, and the tweening shortcut sets as scripts call them on transforms,
        // UI and materials.
        typeof(Skin),
        typeof(Attachment),
        typeof(Skeleton),
        typeof(SkeletonData),
        typeof(AnimationState),
        typeof(AnimationState),
        typeof(SkeletonAnimation),
        typeof(SkeletonGraphic),
        typeof(SkeletonDataAsset),
        typeof(AttachmentCloneExtensions),
        typeof(SkinUtilities),
        typeof(AtlasUtilities),
        typeof(AttachmentRegionExtensions),
        typeof(TrackEntryDelegate),
        typeof(TransformTweens),
        typeof(UiTweens),
        typeof(MaterialTweens),
        // What those hand over to scripts: the track entry a listener gets, its animation and events, bones, slots,
        // the attachments and regions the helpers take.
        typeof(TrackEntry),
        typeof(Vellmoor.Engine.Skeletons.Animation),
        typeof(SkeletonEvent),
        typeof(Vellmoor.Engine.Skeletons.EventData),
        typeof(Bone),
        typeof(Slot),
        typeof(RegionAttachment),
        typeof(MeshAttachment),
        typeof(ClippingAttachment),
        typeof(Atlas),
        typeof(AtlasRegion),
        typeof(AnimationStateData),
        // A skeleton's IK constraints, which scripts aim and mix.
        typeof(IkConstraint),

        // Physics and pointer events on scene objects: bodies, colliders, their materials, the records of a touch, the queries.
        typeof(EventSystem),
        typeof(RaycastResult),
        typeof(BaseRaycaster),
        typeof(PhysicsRaycaster),
        typeof(Physics2DRaycaster),
        typeof(Rigidbody),
        typeof(Rigidbody2D),
        typeof(RigidbodyConstraints),
        typeof(RigidbodyConstraints2D),
        typeof(ForceMode),
        typeof(SphereCollider),
        typeof(CapsuleCollider),
        typeof(Collider2D),
        typeof(BoxCollider2D),
        typeof(CircleCollider2D),
        typeof(PolygonCollider2D),
        typeof(PhysicsMaterial),
        typeof(Collision),
        typeof(Collision2D),
        typeof(ContactPoint),
        typeof(ContactPoint2D),
        typeof(RaycastHit),
        typeof(RaycastHit2D),
        typeof(Vellmoor.Engine.Physics),
        typeof(Physics2D),

        // Effects: what the shadow, shader-driver and UI-helper components set up and the scripts adjust.
        typeof(Shader),
        typeof(RenderTarget),
        typeof(TextureFormat),
        typeof(FilterMode),
        typeof(TextureWrapMode),
        typeof(Projector),
        typeof(CameraClearFlags),
        typeof(LayerMask),
        typeof(BlendMode),
        typeof(Canvas),
        typeof(MaskableGraphic),
        typeof(BaseMeshEffect),
        typeof(VertexHelper),
        typeof(UIVertex),
        typeof(Color32),
        typeof(ContentSizeFitter),
        typeof(FitMode),
        typeof(Gui),
        typeof(GuiStyle),
        typeof(ParticleSystemRenderer),
        typeof(Particle),
        typeof(ParticleBurst),
        typeof(ParticleShape),
        typeof(ColorOverLifetime),
        typeof(SizeOverLifetime),
        typeof(TextureSheetAnimation),
        typeof(ParticleSheetAnimation),
        typeof(ParticleSystemSimulationSpace),
        typeof(ParticleSystemScalingMode),
        typeof(ColorGradient),
        typeof(LightmapSettings),
        typeof(LightmapData),
        typeof(LightmapsMode),

        // The embedded web view: the component scripts extend, its message record and the values its events carry.
        typeof(WebView),
        typeof(WebViewMessage),
        typeof(WebViewResultPayload),
        typeof(ScreenOrientation),
        typeof(Rect),
    ];

    public static readonly List<Type> HostCallLua =
    [
        typeof(Action),
        typeof(Func<double, double, double>),
        typeof(Action<string>),
        typeof(Action<string, string>),
        typeof(Action<double>),
        typeof(Action<bool>),
        typeof(Action),
        typeof(Action<bool>),
        typeof(Action<PointerEventData>),
        typeof(Action<string>),
        typeof(Action<float>),
        typeof(Action<int>),
        typeof(Action),
        typeof(Action<int>),
        typeof(IEnumerator),

        // The callbacks of the shell's own asynchronous loads and of the listed integer list's searches.
        typeof(Action<Asset>),
        typeof(Action<ResourceBundle>),
        typeof(Action<WebLoader>),
        typeof(Action<DownloadStatus>),
        typeof(Predicate<int>),
        typeof(Comparison<int>),

        // Motion: listeners of a skeleton's animation events.
        typeof(TrackEntryDelegate),
        typeof(TrackEntryEventDelegate),

        // The physics relays' callbacks.
        typeof(CollisionCom.TriggerDelegate),
        typeof(CollisionCom.TriggerDelegate2D),
        typeof(CollisionCom.CollisionDelegate),
        typeof(CollisionCom.CollisionDelegate2D),

        // The web view's seven events and its callback with a native result payload.
        typeof(WebViewPageStarted),
        typeof(WebViewPageFinished),
        typeof(WebViewPageErrorReceived),
        typeof(WebViewMessageReceived),
        typeof(WebViewShouldClose),
        typeof(WebViewKeyCodeReceived),
        typeof(WebViewOrientationChanged),
        typeof(Action<WebViewResultPayload>),
    ];

    /// <summary>The shell's components that scene data (the boot's dialogs) creates although scripts do not reach them.</summary>
    public static readonly List<Type> SceneDataTypes =
    [
        typeof(UINoticeTip),
        typeof(DialogTransition),
    ];

    // Each entry: a type's full name, the member, and for one overload its parameter types' full names. Entries
    // whose type or member does not exist in this engine stay as they are, so the list reads the same everywhere.
    public static readonly List<List<string>> BlackList =
    [
        ["Vellmoor.Engine.WebLoader", "Movie"],
        ["Vellmoor.Engine.Texture2D", "AlphaIsTransparency"],
        ["Vellmoor.Engine.Security", "GetChainOfTrustValue"],
        ["Vellmoor.Engine.CanvasRenderer", "OnRequestRebuild"],
        ["Vellmoor.Engine.Light", "AreaSize"],
        ["Vellmoor.Engine.Input", "IsJoystickPreconfigured"],
        ["Vellmoor.Engine.Input", "IsJoystickPreconfigured"],
        ["Vellmoor.Engine.AnimatorOverrideController", "PerformOverrideClipListCleanup"],
        ["Vellmoor.Engine.App", "ExternalEval"],
        ["Vellmoor.Engine.SceneObject", "NetworkView"],
        ["Vellmoor.Engine.Component", "NetworkView"],
        ["Vellmoor.Engine.Behaviour", "RunInEditMode"],
        ["System.IO.FileInfo", "GetAccessControl", "System.Security.AccessControl.AccessControlSections"],
        ["System.IO.FileInfo", "SetAccessControl", "System.Security.AccessControl.FileSecurity"],
        ["System.IO.DirectoryInfo", "GetAccessControl", "System.Security.AccessControl.AccessControlSections"],
        ["System.IO.DirectoryInfo", "SetAccessControl", "System.Security.AccessControl.DirectorySecurity"],
        ["System.IO.File", "GetAccessControl", "System.String"],
        ["System.IO.File", "GetAccessControl", "System.String", "System.Security.AccessControl.AccessControlSections"],
        ["System.IO.File", "SetAccessControl", "System.String", "System.Security.AccessControl.FileSecurity"],
        ["System.IO.DirectoryInfo", "CreateSubdirectory", "System.String", "System.Security.AccessControl.DirectorySecurity"],
        ["System.IO.DirectoryInfo", "Create", "System.Security.AccessControl.DirectorySecurity"],
        ["System.IO.File", "Create", "System.String", "System.Int32", "System.IO.FileOptions", "System.Security.AccessControl.FileSecurity"],

        // The engine's own wiring on listed types: scripts must not move the log file or re-point asset lookups.
        ["Vellmoor.Engine.Log", "SetLogFile"],
        ["Vellmoor.Engine.Log", "BindMainThread"],
        ["Vellmoor.Engine.Log", "DeliverPending"],
        ["Vellmoor.Engine.ResourceBundle", "AssetLookup"],

        // Engine-wide hooks: a script's filter or listener would run for the whole process, outliving its environment.
        ["Vellmoor.Engine.Log", "SetRedaction"],
        ["Vellmoor.Engine.Log", "MessageReceived"],
        ["Vellmoor.Engine.Log", "EchoToConsole"],
    ];

    /// <summary>The exposure of a new Lua environment, and the gate of by-name messages.</summary>
    public static LuaExposure CreateExposure()
    {
        var exposure = new LuaExposure().AddMarkedTypes(typeof(ScriptExportConfig).Assembly);
        foreach (var type in LuaCallHost.Concat(HostCallLua).Concat(TweenExport.tween_lua_call_list).Concat(TweenExport.HostCallLua))
            exposure.Add(type);
        foreach (var entry in BlackList)
            exposure.Block(entry[0], entry[1], [.. entry.Skip(2)]);
        foreach (var type in SceneDataTypes)
            exposure.AllowInSceneData(type);
        // Scripts keep their file calls, each path checked against the folders they may use.
        exposure.Replace(typeof(File), typeof(Vellmoor.Engine.ScriptIO.File));
        return exposure;
    }
}
