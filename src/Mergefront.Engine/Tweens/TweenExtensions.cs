/*
 * Builds tweens that drive a transform's position, rotation or scale towards a goal. Each one
 * hands `Tween.To` a getter, a setter, the goal and the duration, directly or through a sibling
 * overload that first converts the goal. The transform itself goes along as the first argument,
 * and `DoKill` passes that same object to `Tween.KillAll`.
 */
using System.Numerics;

namespace Mergefront.Engine.Tweens;

/// <summary>Tweens of a transform's pose.</summary>
public static class TweenExtensions
{
    public static Tween DoMove(this Transform t, Vector3 goal, float duration)
        => Tween.To(t, () => t.Position, v => t.Position = v, goal, duration);

    public static Tween DoLocalMove(this Transform t, Vector3 goal, float duration)
        => Tween.To(t, () => t.LocalPosition, v => t.LocalPosition = v, goal, duration);

    /// <summary>
    /// The setter reads the position afresh on each call and replaces X alone, so Y and Z written
    /// meanwhile by other code or by a `DoMoveY` tween are kept. `DoMove` writes the whole vector
    /// instead.
    /// </summary>
    public static Tween DoMoveX(this Transform t, float goal, float duration)
        => Tween.To(t, () => t.Position.X, x => { var p = t.Position; p.X = x; t.Position = p; }, goal, duration);

    public static Tween DoMoveY(this Transform t, float goal, float duration)
        => Tween.To(t, () => t.Position.Y, y => { var p = t.Position; p.Y = y; t.Position = p; }, goal, duration);

    public static Tween DoMoveZ(this Transform t, float goal, float duration)
        => Tween.To(t, () => t.Position.Z, z => { var p = t.Position; p.Z = z; t.Position = p; }, goal, duration);

    /// <summary>
    /// X here is measured along the parent's axis, so the object still follows a parent that moves
    /// during the tween.
    /// </summary>
    public static Tween DoLocalMoveX(this Transform t, float goal, float duration)
        => Tween.To(t, () => t.LocalPosition.X, x => { var p = t.LocalPosition; p.X = x; t.LocalPosition = p; }, goal, duration);

    public static Tween DoLocalMoveY(this Transform t, float goal, float duration)
        => Tween.To(t, () => t.LocalPosition.Y, y => { var p = t.LocalPosition; p.Y = y; t.LocalPosition = p; }, goal, duration);

    public static Tween DoLocalMoveZ(this Transform t, float goal, float duration)
        => Tween.To(t, () => t.LocalPosition.Z, z => { var p = t.LocalPosition; p.Z = z; t.LocalPosition = p; }, goal, duration);

    /// <summary>World rotation to the given Euler angles, the shortest way.</summary>
    public static Tween DoRotate(this Transform t, Vector3 eulerGoal, float duration)
        => t.DoRotateQuaternion(Quat.Euler(eulerGoal), duration);

    public static Tween DoRotateQuaternion(this Transform t, Quaternion goal, float duration)
        => Tween.To(t, () => t.Rotation, q => t.Rotation = q, goal, duration);

    /// <summary>
    /// The angles become a quaternion once, at the call. It holds an orientation and not a number
    /// of turns, so extra full turns in the goal are lost.
    /// </summary>
    public static Tween DoLocalRotate(this Transform t, Vector3 eulerGoal, float duration)
        => t.DoLocalRotateQuaternion(Quat.Euler(eulerGoal), duration);

    public static Tween DoLocalRotateQuaternion(this Transform t, Quaternion goal, float duration)
        => Tween.To(t, () => t.LocalRotation, q => t.LocalRotation = q, goal, duration);

    public static Tween DoScale(this Transform t, Vector3 goal, float duration)
        => Tween.To(t, () => t.LocalScale, v => t.LocalScale = v, goal, duration);

    /// <summary>
    /// Sets the same goal on all three axes, whatever the current proportions: 2 from a scale of
    /// (1, 3, 1) aims at (2, 2, 2), not (2, 6, 2).
    /// </summary>
    public static Tween DoScale(this Transform t, float goal, float duration)
        => t.DoScale(new Vector3(goal), duration);

    /// <summary>Kills the tweens of this transform.</summary>
    public static int DoKill(this Transform t, bool complete = false) => Tween.KillAll(t, complete);
}
