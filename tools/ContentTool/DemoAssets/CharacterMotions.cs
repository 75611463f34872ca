using System.Numerics;

namespace ContentTool.DemoAssets;

/// <summary>
/// An animation of the character as poses over one loop: the rotation of each moved bone and the offset of the
/// hips from rest, at a phase from 0 to 2π. Every animation moves the same bones, so a blend of them never leaves a
/// bone with a stale pose.
/// </summary>
public sealed record MotionSpec(string Action, float Length, int Keys, Func<int, float, Quaternion> Rotation, Func<float, Vector3> HipsOffset);

/// <summary>
/// The character's animations: "idle", a gentle breathing sway, "wave", the right arm raised and waving, and "walk",
/// the legs striding with the arms swinging against them.
/// </summary>
public static class CharacterMotions
{
    /// <summary>The bones the animations turn.</summary>
    public static readonly int[] MovedBones =
    [
        CharacterShape.Spine, CharacterShape.Chest, CharacterShape.Head,
        CharacterShape.LeftArm, CharacterShape.LeftForearm, CharacterShape.RightArm, CharacterShape.RightForearm,
        CharacterShape.LeftThigh, CharacterShape.LeftShin, CharacterShape.RightThigh, CharacterShape.RightShin,
    ];

    /// <summary>Two seconds of breathing: the body rises and sways a little, the head nods, the arms swing slightly.</summary>
    public static readonly MotionSpec Idle = new("idle", 2f, 16, IdleRotation, p => new Vector3(0, -0.012f * (0.5f - 0.5f * MathF.Cos(p)), 0));

    /// <summary>One second of waving: the right arm held up and out, its forearm swinging; the body leans away from it.</summary>
    public static readonly MotionSpec Wave = new("wave", 1f, 16, WaveRotation, _ => Vector3.Zero);

    /// <summary>Two strides in 0.8 s: each thigh swings 28° forward and back, the knee bends as the leg passes under
    /// the body, the arms swing against the legs, and the hips dip at each step.</summary>
    public static readonly MotionSpec Walk = new("walk", 0.8f, 16, WalkRotation, p => new Vector3(0, -0.025f * MathF.Abs(MathF.Sin(p)), 0));

    /// <summary>The character's animations, in file order.</summary>
    public static readonly MotionSpec[] All = [Idle, Wave, Walk];

    static Quaternion IdleRotation(int bone, float p) => bone switch
    {
        CharacterShape.Spine => Turn(1.5f * MathF.Sin(p), 1.5f * MathF.Sin(p)),
        CharacterShape.Chest => Turn(-1.5f * MathF.Sin(p), 0),
        CharacterShape.Head => Turn(2 * MathF.Sin(p), 3 * MathF.Sin(p + 0.5f)),
        CharacterShape.LeftArm => Turn(0, 5 + 3 * MathF.Sin(p)),
        CharacterShape.RightArm => Turn(0, -5 - 3 * MathF.Sin(p)),
        CharacterShape.LeftForearm or CharacterShape.RightForearm => Turn(-10, 0),
        _ => Quaternion.Identity,
    };

    static Quaternion WaveRotation(int bone, float p) => bone switch
    {
        CharacterShape.Spine => Turn(0, 3),
        CharacterShape.Chest => Turn(0, 3 + MathF.Sin(p)),
        CharacterShape.Head => Turn(0, -6 + 3 * MathF.Sin(p)),
        CharacterShape.LeftArm => Turn(0, 6),
        CharacterShape.LeftForearm => Turn(-10, 0),
        CharacterShape.RightArm => Turn(0, -165),
        CharacterShape.RightForearm => Turn(0, -15 + 25 * MathF.Sin(p)),
        _ => Quaternion.Identity,
    };

    // A negative pitch swings a limb forward (+z, the way the character faces); the knee only ever bends back.
    static Quaternion WalkRotation(int bone, float p) => bone switch
    {
        CharacterShape.Spine => Turn(3, 0),
        CharacterShape.Head => Turn(-3, 0),
        CharacterShape.LeftThigh => Turn(-28 * MathF.Sin(p), 0),
        CharacterShape.RightThigh => Turn(28 * MathF.Sin(p), 0),
        CharacterShape.LeftShin => Turn(35 * MathF.Max(0, MathF.Sin(p + MathF.PI / 2)), 0),
        CharacterShape.RightShin => Turn(35 * MathF.Max(0, -MathF.Sin(p + MathF.PI / 2)), 0),
        CharacterShape.LeftArm => Turn(24 * MathF.Sin(p), 4),
        CharacterShape.RightArm => Turn(-24 * MathF.Sin(p), -4),
        CharacterShape.LeftForearm or CharacterShape.RightForearm => Turn(-15, 0),
        _ => Quaternion.Identity,
    };

    /// <summary>A turn of <paramref name="roll"/> degrees about z, then <paramref name="pitch"/> about x (a positive pitch swings a hanging limb back, to -z).</summary>
    static Quaternion Turn(float pitch, float roll) =>
        Quaternion.CreateFromYawPitchRoll(0, pitch * MathF.PI / 180, roll * MathF.PI / 180);
}
