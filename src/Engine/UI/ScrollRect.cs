/*
 * Moves content within a view by drag, wheel, glide, spring or a set scroll position. The drag and
 * wheel handlers and LateUpdate refresh the bounds, work out a position, correct it with
 * CalculateOffset and pass it to SetContentPosition, which moves the content and raises
 * onValueChanged; the normalized setters move it directly. The bounds describe the content where
 * it stands now, so UpdateBounds has to run before they are used. LateUpdate measures velocity
 * during a drag and spends it after the release.
 */
using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// A scrolling view: the pointer drags <see cref="content"/> inside <see cref="viewport"/> (give the
/// viewport a <see cref="RectMask"/> to clip), the wheel scrolls it, and after a release it glides
/// on and slows down. Content never rests past its edges: with Elastic it springs back, with
/// Clamped it stops there. Content is a child of the viewport. Glide and spring run on real time
/// in LateUpdate.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform content;
    public RectTransform viewport;
    public bool horizontal;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds the spring takes to pull over-scrolled content back.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Share of the glide speed left after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 60f;
    public readonly UIEvent<Vector2> onValueChanged = new();

    /// <summary>
    /// Canvas units per second. LateUpdate keeps it up to date, and a value set from outside starts
    /// a glide when inertia is on.
    /// </summary>
    public Vector2 velocity;
    bool dragging;
    /// <summary>
    /// pointerStart is in the view's local space, while the other two are anchored positions of the
    /// content. previousPosition is where the last completed LateUpdate left it.
    /// </summary>
    Vector2 pointerStart, contentStart, previousPosition;
    /// <summary>
    /// All four are in the view's local space, so they can be compared directly.
    /// </summary>
    Vector2 viewMin, viewMax, contentMin, contentMax;

    RectTransform ViewRect => viewport ?? transform as RectTransform;
    public bool isDragging => dragging;

    bool Usable => content != null && ViewRect != null && isActiveAndEnabled;

    /// <summary>
    /// Takes the content's world corners into view space and boxes them, so scale or rotation
    /// between the two is accounted for.
    /// </summary>
    void UpdateBounds()
    {
        var view = ViewRect;
        var r = view.rect;
        viewMin = new Vector2(r.xMin, r.yMin);
        viewMax = new Vector2(r.xMax, r.yMax);
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        Matrix4x4.Invert(view.localToWorldMatrix, out var toView);
        contentMin = new Vector2(float.MaxValue);
        contentMax = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            contentMin = Vector2.Min(contentMin, new Vector2(p.X, p.Y));
            contentMax = Vector2.Max(contentMax, new Vector2(p.X, p.Y));
        }
        // Content smaller than the view counts as view-sized, placed by its pivot.
        var excess = (viewMax - viewMin) - (contentMax - contentMin);
        // Padding small content up to view size lets both edges fit at once. With a view 300 high,
        // content 100 high and pivot Y 1, the 200 spare units go below, so the content's top is
        // held to the view's top.
        var pivot = content.pivot;
        if (excess.X > 0) { contentMin.X -= excess.X * pivot.X; contentMax.X += excess.X * (1 - pivot.X); }
        if (excess.Y > 0) { contentMin.Y -= excess.Y * pivot.Y; contentMax.Y += excess.Y * (1 - pivot.Y); }
    }

    /// <summary>
    /// Returns the shift that brings the content back to its edges after a move by delta, or zero
    /// if it still covers the view. With a view from 0 to 100 and content from -50 to 150, a delta
    /// of 70 puts the left edge at 20, so the offset is -20.
    /// </summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = contentMin + delta;
        var max = contentMax + delta;
        if (horizontal)
        {
            if (min.X > viewMin.X) offset.X = viewMin.X - min.X;
            else if (max.X < viewMax.X) offset.X = viewMax.X - max.X;
        }
        if (vertical)
        {
            if (max.Y < viewMax.Y) offset.Y = viewMax.Y - max.Y;
            else if (min.Y > viewMin.Y) offset.Y = viewMin.Y - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Damps a drag past the edge: the result grows ever more slowly and stays below viewSize. A
    /// stretch of 200 in a view of 110 gives 200 * 0.55 / 110 = 1, so half the view, 55.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// An axis that is switched off keeps its current value, and an unchanged position raises no
    /// event.
    /// </summary>
    void SetContentPosition(Vector2 position)
    {
        var current = content.anchoredPosition;
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position == current) return;
        content.anchoredPosition = position;
        UpdateBounds();
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>
    /// A press stops a running glide, even if no drag follows.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (!Usable) return;
        // From the press, not from where the drag threshold was crossed, so the content stays under the finger.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, e.pressPosition, out pointerStart)) return;
        UpdateBounds();
        contentStart = content.anchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || !Usable) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, e.position, out var local)) return;
        UpdateBounds();
        // Measured from the start of the drag rather than added up frame by frame, so content held
        // back at an edge lines up with the pointer again when it returns.
        var position = contentStart + (local - pointerStart);
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // Adding the offset put the content on the edge; this lets it out again by the damped
            // amount. The offset points inward, so subtracting moves outward.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewMax.X - viewMin.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewMax.Y - viewMin.Y);
        }
        SetContentPosition(position);
    }

    /// <summary>
    /// Velocity is kept, so LateUpdate carries on with the glide.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (!Usable) return;
        UpdateBounds();
        var delta = e.scrollDelta;
        delta.Y = -delta.Y; // wheel away from the user shows what is above
        // With one axis enabled, the stronger wheel direction drives it: a delta of (3, -1) in a
        // vertical view becomes (0, 3).
        if (vertical && !horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        var position = content.anchoredPosition + delta * scrollSensitivity;
        // Wheel steps stop at the edges in every restricted mode; a spring after each notch feels loose.
        if (movementType != MovementType.Unrestricted) position += CalculateOffset(position - content.anchoredPosition);
        velocity = Vector2.Zero;
        SetContentPosition(position);
    }

    protected internal override void LateUpdate()
    {
        if (!Usable) return;
        float dt = World?.Time.UnscaledDeltaTime ?? 0;
        // Also protects the division by dt below; without a World, dt is 0.
        if (dt <= 0) return;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                // The axes are handled separately, so one can spring back while the other glides.
                // The spring takes over the glide's speed, so there is no jolt at the edge.
                if (movementType == MovementType.Elastic && offset[axis] != 0)
                {
                    float speed = velocity[axis];
                    position[axis] = SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, elasticity, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    velocity[axis] = speed;
                }
                else if (inertia)
                {
                    // The power makes slowing independent of frame rate: at 0.135, a speed of 1000
                    // falls to 135 after one second, in however many frames. Speeds below 1 count
                    // as stopped.
                    float v = velocity[axis] * MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    velocity[axis] = v;
                    position[axis] += v * dt;
                }
                else velocity[axis] = 0;
            }
            // The move is cut at the edge and that axis loses its speed. Elastic content may glide
            // past instead and is pulled back from the next frame on.
            if (movementType == MovementType.Clamped)
            {
                var clamp = CalculateOffset(position - content.anchoredPosition);
                position += clamp;
                if (clamp.X != 0) velocity.X = 0;
                if (clamp.Y != 0) velocity.Y = 0;
            }
            SetContentPosition(position);
        }
        if (dragging && inertia)
        {
            var fresh = (content.anchoredPosition - previousPosition) / dt;
            // Blending evens out jerky pointer movement: a 0.02 s frame takes a fifth of the fresh
            // speed, and frames of 0.1 s or more take it whole. Holding still before release
            // therefore lets the speed die away.
            velocity = Vector2.Lerp(velocity, fresh, MathF.Min(1, dt * 10));
        }
        // Updated outside drags as well, so the first sample of a new drag does not include
        // earlier movement.
        previousPosition = content.anchoredPosition;
    }

    /// <summary>0 at the left, 1 at the right; content no wider than the view reads 0.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>0 at the bottom, 1 at the top; content no taller than the view reads 1 when its top is shown.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        // Each axis is applied on its own, so one assignment can raise onValueChanged twice.
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    /// <summary>
    /// Not clamped: over-scrolled content reads below 0 or above 1. With a view from 0 to 100 and
    /// content from -300 to 100, the result is 300 / 300 = 1. Content padded to view size has
    /// nothing hidden, so it returns before the division.
    /// </summary>
    float GetNormalized(int axis)
    {
        if (content == null || ViewRect == null) return 0;
        UpdateBounds();
        float contentSize = contentMax[axis] - contentMin[axis], viewSize = viewMax[axis] - viewMin[axis];
        if (contentSize <= viewSize + 1e-4f) return viewMin[axis] > contentMin[axis] + 1e-4f ? 1 : 0;
        return (viewMin[axis] - contentMin[axis]) / (contentSize - viewSize);
    }

    /// <summary>
    /// Places the content's lower edge value * hidden before the view's: with 300 units hidden, 0.5
    /// puts it 150 before. It ignores the horizontal and vertical switches, and moves of 0.01 or
    /// less do nothing.
    /// </summary>
    void SetNormalized(float value, int axis)
    {
        if (content == null || ViewRect == null) return;
        UpdateBounds();
        float hidden = (contentMax[axis] - contentMin[axis]) - (viewMax[axis] - viewMin[axis]);
        float targetMin = viewMin[axis] - value * hidden;
        var position = content.anchoredPosition;
        float next = position[axis] + targetMin - contentMin[axis];
        if (MathF.Abs(position[axis] - next) <= 0.01f) return;
        position[axis] = next;
        content.anchoredPosition = position;
        // Otherwise an earlier glide would carry the content away from the position just set.
        velocity[axis] = 0;
        UpdateBounds();
        onValueChanged.Invoke(normalizedPosition);
    }

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// A critically damped spring: returns the next position and updates speed for the following
    /// frame.
    /// </summary>
    static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        // Keeps an elasticity of 0 from dividing by zero; the spring then closes almost at once.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates e to the power -x: for x = 1 it gives 1 / 2.715, about 0.368.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // Never overshoot the target.
        if (target - current > 0 == result > target) { result = target; speed = (result - target) / dt; }
        return result;
    }
}
