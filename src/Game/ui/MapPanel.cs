using System.Numerics;
using App.Util;
using Engine;

namespace App.GUI.Panels;

/// <summary>
/// The full-screen big map: an orthographic camera above the map plane, shown while this panel is up.
/// The game is held at the pause time scale meanwhile, and the scale found on opening comes back on
/// closing, so closing the map never resumes a game that was already paused.
/// </summary>
public sealed class MapPanel : AbstractPanel
{
    /// <summary>The zoomed-in end of the size range (the size is negative, see <see cref="SetUpBigMapView"/>).</summary>
    public const float MaxSize = -80f;

    /// <summary>The zoomed-out end of the size range.</summary>
    public const float MinSize = -1000f;

    /// <summary>The size the map opens with the first time.</summary>
    public const float StartSize = -300f;

    /// <summary>The layer of the map plane, the only layer the big-map camera draws.</summary>
    public const int MapLayer = 9;

    public Engine.Camera? bigMapView;
    public float mouseScrollSpeed = 50f;
    public MoveMap? moveMap;

    private float heldTimeScale = 1f;

    public override PanelType GetPanelType() => PanelType.Map;

    protected override void OnEnable()
    {
        heldTimeScale = Time.TimeScale;
        Time.TimeScale = Pauser.PAUSE_TIME_SCALE;
        if (bigMapView.Alive()) bigMapView!.Enabled = true;
        if (moveMap.Alive()) moveMap!.Enabled = true;
    }

    protected override void OnDisable()
    {
        Time.TimeScale = heldTimeScale;
        if (bigMapView.Alive()) bigMapView!.Enabled = false;
        if (moveMap.Alive()) moveMap!.Enabled = false;
    }

    protected override void Update()
    {
        float zoom = InputUtils.GetAxis("Camera Zoom");
        // On real time, since the game stands still under the map: 500 units a second at a full axis, at any frame rate.
        if (zoom != 0f) ZoomMap(zoom * mouseScrollSpeed * 10f * Time.UnscaledDeltaTime);
    }

    /// <summary>Adds <paramref name="value"/> to the map camera's size, kept within <see cref="MinSize"/>..<see cref="MaxSize"/>.</summary>
    public void ZoomMap(float value)
    {
        if (!bigMapView.Alive() || !float.IsFinite(value)) return;
        bigMapView!.OrthographicSize = Math.Clamp(bigMapView.OrthographicSize + value, MinSize, MaxSize);
    }

    /// <summary>
    /// Makes <paramref name="camera"/> the big-map view: orthographic at <see cref="StartSize"/>, drawing only
    /// <see cref="MapLayer"/>, looking straight down from <paramref name="position"/> (above the map plane), and
    /// disabled until the panel shows it. A negative size turns the picture by 180°, so the camera's own up
    /// points south to put north (+Z) at the top of the screen.
    /// </summary>
    public static void SetUpBigMapView(Engine.Camera camera, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(camera);
        camera.Projection = CameraProjection.Orthographic;
        camera.OrthographicSize = StartSize;
        camera.CullingMask = 1 << MapLayer;
        camera.Transform.Position = position;
        camera.Transform.Rotation = Mathx.LookRotation(-Vector3.UnitY, -Vector3.UnitZ);
        camera.Enabled = false;
    }
}
