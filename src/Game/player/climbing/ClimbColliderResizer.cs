/*
 * Moves a capsule's height towards a short or a full value over several updates. Shrink and Grow
 * only set the direction and speed; Update does the work and must be called repeatedly until it
 * reaches a resting state.
 */
using Engine;

namespace App.Player.Climbing;

public enum ColliderResizerState
{
    Default = 0,
    Shrinking = 1,
    Shrinked = 2,
    Growing = 3,
}

/// <summary>Shortens the hero's capsule while he hangs on a wall, so his legs fit under a ledge, and gives it back after.</summary>
public sealed class ClimbColliderResizer
{
    public const float ShrinkedHeight = 1.58f;

    public CapsuleCollider collider;
    public float defaultHeight;
    public float shrinkedHeight = ShrinkedHeight;
    public ColliderResizerState state = ColliderResizerState.Default;
    public float speed;

    public ClimbColliderResizer(CapsuleCollider collider)
    {
        this.collider = collider ?? throw new ArgumentNullException(nameof(collider));
        // The height at construction becomes the one Grow returns to, so construct this while the
        // capsule has its full height.
        defaultHeight = collider.Height;
    }

    public void Shrink(float shrinkSpeed)
    {
        state = ColliderResizerState.Shrinking;
        speed = shrinkSpeed;
    }

    public void Grow(float growSpeed)
    {
        state = ColliderResizerState.Growing;
        speed = growSpeed;
    }

    public void Update(float deltaTime)
    {
        if (state is ColliderResizerState.Default or ColliderResizerState.Shrinked) return;
        bool shrinking = state == ColliderResizerState.Shrinking;
        float target = shrinking ? shrinkedHeight : defaultHeight;
        // A speed of 2 and a step of 0.02 change the height by at most 0.04. MoveTowards stops
        // exactly on the target, so the equality test below is reliable.
        float height = Mathx.MoveTowards(collider.Height, target, speed * deltaTime);
        collider.Height = height;
        if (height == target) state = shrinking ? ColliderResizerState.Shrinked : ColliderResizerState.Default;
    }
}
