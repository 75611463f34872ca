using Engine;
using Engine.Animation;

/// <summary>The gravity-rate curves of the jumps, authored in the scene; each lookup evaluates one at a rate.</summary>
[ScriptVisible]
public sealed class JumpGravityRateCurve : Component
{
    /// <summary>The first jump.</summary>
    [ScriptHidden]
    public KeyedCurve JumpCurve1 { get; set; } = new();

    /// <summary>The second jump.</summary>
    [ScriptHidden]
    public KeyedCurve JumpCurve2 { get; set; } = new();

    /// <summary>The third jump.</summary>
    [ScriptHidden]
    public KeyedCurve JumpCurve3 { get; set; } = new();

    /// <summary>The big jump.</summary>
    [ScriptHidden]
    public KeyedCurve BigJumpCurve { get; set; } = new();

    /// <summary>The first dash jump.</summary>
    [ScriptHidden]
    public KeyedCurve DashJumpCurve1 { get; set; } = new();

    /// <summary>The second dash jump.</summary>
    [ScriptHidden]
    public KeyedCurve DashJumpCurve2 { get; set; } = new();

    /// <summary>The third dash jump.</summary>
    [ScriptHidden]
    public KeyedCurve DashJumpCurve3 { get; set; } = new();

    /// <summary>The big dash jump.</summary>
    [ScriptHidden]
    public KeyedCurve DashBigJumpCurve { get; set; } = new();

    /// <summary>The first jump's curve at <paramref name="rate"/>.</summary>
    public float GetJumpRate1(float rate) => JumpCurve1.Evaluate(rate);

    /// <summary>The second jump's curve at <paramref name="rate"/>.</summary>
    public float GetJumpRate2(float rate) => JumpCurve2.Evaluate(rate);

    /// <summary>The third jump's curve at <paramref name="rate"/>.</summary>
    public float GetJumpRate3(float rate) => JumpCurve3.Evaluate(rate);

    /// <summary>The big jump's curve at <paramref name="rate"/>.</summary>
    public float GetBigJumpRate(float rate) => BigJumpCurve.Evaluate(rate);

    /// <summary>The first dash jump's curve at <paramref name="rate"/>.</summary>
    public float GetDashJumpRate1(float rate) => DashJumpCurve1.Evaluate(rate);

    /// <summary>The second dash jump's curve at <paramref name="rate"/>.</summary>
    public float GetDashJumpRate2(float rate) => DashJumpCurve2.Evaluate(rate);

    /// <summary>The third dash jump's curve at <paramref name="rate"/>.</summary>
    public float GetDashJumpRate3(float rate) => DashJumpCurve3.Evaluate(rate);

    /// <summary>The big dash jump's curve at <paramref name="rate"/>.</summary>
    public float GetDashBigJumpRate(float rate) => DashBigJumpCurve.Evaluate(rate);
}
