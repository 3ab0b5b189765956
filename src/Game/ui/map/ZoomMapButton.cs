using App.GUI.Panels;
using Engine;

namespace App.GUI;

/// <summary>Zooms the big map in or out while held.</summary>
public sealed class ZoomMapButton : Behaviour
{
    public const float ZoomSpeed = 50f * 5000f;

    public bool positive;
    public MapPanel? mapPanel;

    public bool ButtonOn { get; private set; }

    // The button lies under the map panel, which is inactive until first shown: the locator would cache that miss.
    protected override void Awake() => mapPanel ??= GameObject.GetComponentInParent<MapPanel>();

    protected override void OnEnable() => Release();

    protected override void OnDisable() => Release();

    protected override void OnPointerDown(PointerEvent pointer)
    {
        ButtonOn = true;
        MoveMap.zoomOn = true;
    }

    protected override void OnPointerUp(PointerEvent pointer) => Release();

    protected override void Update()
    {
        if (!ButtonOn || !mapPanel.Alive() || !mapPanel!.bigMapView.Alive()) return;
        float size = mapPanel.bigMapView!.OrthographicSize;
        float step = Time.DeltaTime * ZoomSpeed;
        if (positive)
        {
            if (size < MapPanel.MaxSize) mapPanel.ZoomMap(step);
            else ButtonOn = false;
        }
        else
        {
            if (size > MapPanel.MinSize) mapPanel.ZoomMap(-step);
            else Release();
        }
    }

    private void Release()
    {
        ButtonOn = false;
        MoveMap.zoomOn = false;
    }
}
