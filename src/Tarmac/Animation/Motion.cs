namespace Tarmac.Animation;

/// <summary>Where a motion plays: base motions take turns for the whole body; overlays blend over what is under them.</summary>
public enum MotionLayer { Base, UpperBody, WholeBody }

/// <summary>The clocks a motion's pose is read at: the animator's own time, the time since the motion began, and the animator's cycle rate.</summary>
public readonly record struct MotionTime(float Animator, float Motion, float CycleRate);

/// <summary>The pose of a motion at <paramref name="time"/>; <paramref name="under"/> is the pose of the layers below it.</summary>
public delegate HumanoidPose MotionPose(MotionTime time, in HumanoidPose under);

/// <summary>
/// One motion of a <see cref="MotionSet"/>: it plays while its boolean parameter is set (the set's rest motion has
/// none and plays when no other base motion does).
/// </summary>
public sealed class Motion
{
    public Motion(string name, MotionLayer layer, string? parameter, MotionPose pose)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A motion needs a name.", nameof(name));
        Name = name;
        Layer = layer;
        Parameter = string.IsNullOrEmpty(parameter) ? null : parameter;
        Pose = pose ?? throw new ArgumentNullException(nameof(pose));
    }

    public string Name { get; }
    public MotionLayer Layer { get; }
    public string? Parameter { get; }
    public MotionPose Pose { get; }
}
