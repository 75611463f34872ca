/*
 * Checks the shapes of the easing curves by calling EasingCurves.Evaluate directly, with no world
 * or tween involved. One theory runs over the values of the Easing enum and pins both ends of the
 * curve. The other joins a family name with In, Out and InOut to find three enum values, then
 * compares those curves with one another in steps of a sixteenth.
 */
using Platform.Tween;

namespace Platform.Tests.Tween;

public sealed class EasingCurvesTest
{
    static readonly string[] Families = ["Quad", "Cubic", "Quart", "Quint", "Sine", "Expo", "Circ", "Back", "Elastic", "Bounce"];

    public static TheoryData<Easing> AllEasings => new(Enum.GetValues<Easing>());

    public static TheoryData<string> AllFamilies => new(Families);

    [Theory]
    [MemberData(nameof(AllEasings))]
    public void EveryCurveStartsAtZeroAndEndsAtOne(Easing easing)
    {
        Assert.Equal(0f, EasingCurves.Evaluate(easing, 0f), 1e-6f);
        Assert.Equal(1f, EasingCurves.Evaluate(easing, 1f), 1e-6f);
    }

    [Theory]
    [MemberData(nameof(AllFamilies))]
    public void InAndOutMirrorEachOtherAndInOutIsPointSymmetric(string family)
    {
        var easeIn = Enum.Parse<Easing>(family + "In");
        var easeOut = Enum.Parse<Easing>(family + "Out");
        var easeInOut = Enum.Parse<Easing>(family + "InOut");
        // A sixteenth is exact in binary, so t lands on 0.5 and 1 without rounding error.
        for (float t = 0; t <= 1.0001f; t += 1 / 16f)
        {
            Assert.Equal(EasingCurves.Evaluate(easeIn, t), 1 - EasingCurves.Evaluate(easeOut, 1 - t), 1e-5f);
            Assert.Equal(EasingCurves.Evaluate(easeInOut, t), 1 - EasingCurves.Evaluate(easeInOut, 1 - t), 1e-5f);
            // The in-out curve is the in curve squeezed into the first half; back and elastic use their own overshoot and period there.
            if (t <= 0.5f && family is not ("Back" or "Elastic"))
                Assert.Equal(EasingCurves.Evaluate(easeInOut, t), EasingCurves.Evaluate(easeIn, 2 * t) / 2, 1e-5f);
        }
    }
}
