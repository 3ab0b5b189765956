using System.Numerics;
using Engine;

namespace App.Player;

/// <summary>
/// The aim point: each physics step it sits where the ray through the screen crosshair meets the world, or
/// 1000 m along that ray over the sky. The hero's own layer is never hit.
/// </summary>
public sealed class VirtualTarget : Behaviour
{
    public const float CastDistance = 10000f;
    public const float SkyDistance = 1000f;

    /// <summary>Default, Impact, Enemy, Climbable and Ground.</summary>
    public const int HitMask = (1 << Layers.Default) | (1 << Layers.Impact) | (1 << Layers.Enemy) | (1 << Layers.Climbable) | (1 << Layers.Ground);

    private RayHit hit;
    public Transform? crossHair;
    public Engine.Camera? _camera;

    private UiRect? crossHairRect;

    public bool Hitting { get; private set; }

    /// <summary>
    /// The body of the vehicle the hero drives: the camera looks at it from behind, so the ray through the
    /// crosshair would land on its own turret or cabin. Null for none.
    /// </summary>
    public Rigidbody? IgnoredBody { get; set; }

    private readonly RayHit[] hits = new RayHit[16];

    public RayHit Hit => hit;

    protected override void Awake()
    {
        crossHair = ServiceLocator.GetSceneObject(Tags.CrossHair, false)?.Transform;
        crossHairRect = crossHair?.GameObject.GetComponent<UiRect>();
        _camera = ServiceLocator.GetSceneObject(Tags.MainCamera, false)?.GetComponent<Engine.Camera>();
        // A scene without a HUD or a camera (a test range, a benchmark) has no aim point; it stays where it is.
        if (crossHairRect is null) Log.Warning("'{0}' finds no crosshair; the aim point stays where it is.", GameObject.GetFullPath());
        if (_camera is null) Log.Warning("'{0}' finds no main camera; the aim point stays where it is.", GameObject.GetFullPath());
    }

    protected override void FixedUpdate()
    {
        if (crossHairRect is null || !_camera.Alive())
        {
            // Logged once on creation; a HUD or camera made later is still taken up.
            crossHairRect ??= ServiceLocator.GetSceneObject(Tags.CrossHair, false)?.GetComponent<UiRect>();
            if (!_camera.Alive()) _camera = ServiceLocator.GetSceneObject(Tags.MainCamera, false)?.GetComponent<Engine.Camera>();
            if (crossHairRect is null || !_camera.Alive()) return;
        }
        // The rectangle is the crosshair's layout, which stays valid while the scope hides the crosshair.
        var centre = crossHairRect.ScreenRect.Center;
        var ray = _camera!.ScreenPointToRay(new Vector3(centre, _camera.NearClipPlane));
        if (CastPastIgnoredBody(ray.Origin, ray.Direction))
        {
            Transform.Position = hit.Point;
            Hitting = true;
        }
        else
        {
            Transform.Position = ray.Origin + (ray.Direction * SkyDistance);
            Hitting = false;
        }
    }

    private bool CastPastIgnoredBody(System.Numerics.Vector3 origin, System.Numerics.Vector3 direction)
    {
        if (!IgnoredBody.Alive()) return this.Physics().Raycast(origin, direction, out hit, CastDistance, HitMask);
        int count = this.Physics().RaycastNonAlloc(origin, direction, hits, CastDistance, HitMask);
        for (int i = 0; i < count; i++)
        {
            if (ReferenceEquals(hits[i].Rigidbody, IgnoredBody)) continue;
            hit = hits[i];
            return true;
        }
        return false;
    }
}
