using Engine;
using Engine.Animation;

namespace Content.Animation;

/// <summary>Everything that makes a human move and show: the rig, the figure and the animator on the human controller.</summary>
/// <param name="Root">The human's root object (animator, renderers and game components sit here).</param>
/// <param name="Rig">The skeleton.</param>
/// <param name="Animator">The animator on the root.</param>
/// <param name="Figure">The body and skin renderers, or null for a human without one.</param>
public sealed record HumanBody(GameObject Root, HumanRig Rig, Animator Animator, HumanFigureRenderers? Figure);

/// <summary>Puts the animation layer of a human onto a root object.</summary>
public static class HumanBodyBuilder
{
    /// <summary>
    /// Builds the rig under <paramref name="root"/>, adds the animator on the human controller and, unless
    /// <paramref name="withFigure"/> is false (the hidden fight characters), the two figure renderers, on
    /// <paramref name="figureHolder"/> when given, else on the root.
    /// </summary>
    public static HumanBody Build(GameObject root, float height = HumanRigBuilder.DefaultHeight, bool withFigure = true,
        HumanFigureStyle style = HumanFigureStyle.Person, GameObject? figureHolder = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        var rig = HumanRigBuilder.Build(root, height);
        var figure = withFigure ? HumanFigure.Build(rig, style, holder: figureHolder) : null;
        var animator = root.AddComponent<Animator>(a =>
        {
            a.Controller = HumanAnimatorController.Shared;
            a.Rig = rig;
        });
        return new HumanBody(root, rig, animator, figure);
    }
}
