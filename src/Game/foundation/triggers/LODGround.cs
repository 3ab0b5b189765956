using Engine;

namespace App.Util;

/// <summary>A far ground piece drawn only while the main camera is between the near and far distances from it, on the ground plane.</summary>
public sealed class LODGround : Behaviour
{
    public float dist_near = 600f;
    public float dist_far = 2000000f;
    public float obj_xpos;
    public float obj_zpos;
    public float dist_near_quad;
    public float dist_far_quad;

    private Renderer? view;

    protected override void Start()
    {
        view = GameObject.GetComponent<Renderer>();
        if (view is not null)
        {
            var centre = view.Bounds.Center;
            obj_xpos = centre.X;
            obj_zpos = centre.Z;
        }
        dist_near_quad = dist_near * dist_near;
        dist_far_quad = dist_far * dist_far;
    }

    protected override void Update()
    {
        if (view is null || !view.Alive()) return;
        var camera = Engine.Camera.Main;
        if (camera is null) return;
        var p = camera.Transform.Position;
        float dx = obj_xpos - p.X, dz = obj_zpos - p.Z;
        float d2 = dx * dx + dz * dz;
        bool drawn = dist_near_quad <= d2 && d2 < dist_far_quad;
        if (view.Enabled != drawn) view.Enabled = drawn;
    }
}
