namespace Vellmoor.Engine;

/// <summary>
/// The engine's infrastructure that scene data may create whether or not scripts reach the type: transforms,
/// canvases, the event system and raycasters, cameras, renderers, the UI's graphics and controls, colliders, bodies,
/// audio and animation. Anything else must be exposed to scripts or allowed by the exposure
/// (<see cref="LuaExposure.AllowInSceneData"/>), so a hand-made bundle cannot build the app's own services.
/// </summary>
public static class SceneDataTypes
{
    public static readonly IReadOnlySet<Type> Infrastructure = new HashSet<Type>
    {
        typeof(Transform), typeof(RectTransform),
        typeof(Canvas), typeof(CanvasGroup), typeof(EventSystem), typeof(PhysicsRaycaster), typeof(Physics2DRaycaster),
        typeof(Camera), typeof(Projector),
        typeof(MeshFilter), typeof(MeshRenderer), typeof(SkinnedMeshRenderer), typeof(SpriteRenderer),
        typeof(ParticleSystem), typeof(ParticleSystemRenderer), typeof(Skeletons.SkeletonAnimation), typeof(Skeletons.SkeletonGraphic),
        typeof(Image), typeof(Text), typeof(TextMesh), typeof(Button), typeof(Slider), typeof(ScrollRect), typeof(Dropdown),
        typeof(ContentSizeFitter), typeof(RectMask2D),
        typeof(BoxCollider), typeof(SphereCollider), typeof(CapsuleCollider),
        typeof(BoxCollider2D), typeof(CircleCollider2D), typeof(PolygonCollider2D), typeof(Rigidbody), typeof(Rigidbody2D),
        typeof(AudioSource), typeof(AudioListener), typeof(Animator),
    };
}
