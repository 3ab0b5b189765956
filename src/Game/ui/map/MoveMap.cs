using System.Numerics;
using Engine;

namespace App.GUI;

/// <summary>Drags the big map with the pointer; the map opens centred on the hero's icon.</summary>
public sealed class MoveMap : Behaviour
{
    public const float DragSpeed = 25f;

    public Engine.Camera? bigMapView;
    public MiniMap? miniMap;
    public Vector3 offset;
    public Vector3 currentStartPosition;
    public Vector3 curScreenPoint;

    /// <summary>Set while a zoom button is held; the drag does nothing meanwhile.</summary>
    public static bool zoomOn
    {
        get => WorldState.InScene<ZoomState>()?.On ?? false;
        set
        {
            if (WorldState.InScene<ZoomState>() is { } state) state.On = value;
        }
    }

    // The enable step runs before the start step on the first opening, so the authored height is taken here.
    protected override void Awake()
    {
        if (bigMapView.Alive()) currentStartPosition = bigMapView!.Transform.Position;
    }

    protected override void OnEnable()
    {
        var icon = miniMap.Alive() ? miniMap!.PlayerIconTransform : null;
        if (!bigMapView.Alive() || !icon.Alive()) return;
        bigMapView!.Transform.Position = new Vector3(icon!.Position.X, currentStartPosition.Y, icon.Position.Z);
    }

    protected override void OnPointerDown(PointerEvent pointer)
    {
        if (!bigMapView.Alive()) return;
        offset = bigMapView!.Transform.Position;
        curScreenPoint = Vector3.Zero;
    }

    protected override void OnDrag(PointerEvent pointer)
    {
        if (zoomOn || !bigMapView.Alive()) return;
        // The dragging pointer's own movement on the scale of "Mouse X" and "Mouse Y": the axes themselves follow
        // only the mouse, and read 0 in the touch modes, where a finger drags.
        var input = InputSystem.Of(World);
        curScreenPoint += new Vector3(-input.PointerAxis("Mouse X", pointer.Delta), 0f, -input.PointerAxis("Mouse Y", pointer.Delta)) * DragSpeed;
        bigMapView!.Transform.Position = offset + curScreenPoint;
    }

    /// <summary>The scene's one zoom flag, shared by every drag surface.</summary>
    public sealed class ZoomState
    {
        public bool On;
    }
}
