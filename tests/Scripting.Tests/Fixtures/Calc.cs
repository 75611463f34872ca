/*
 * Supplies static methods whose results show which overload ran and how the arguments arrived, so
 * a test can tell one binding choice from another. Pick, Small and Kind answer with the chosen
 * parameter type, and Small adds the converted value. Apart from the settable Scale, nothing here
 * keeps state between calls.
 */
using Engine;

namespace Scripting.Tests.Fixtures;

/// <summary>Static members of every kind the bindings take: numbers, overloads, optional, params, ref and out.</summary>
[ScriptVisible]
public static class Calc
{
    public static double Add(double a, double b) => a + b;

    public static string Pick(int value) => "int";
    public static string Pick(double value) => "double";
    public static string Pick(long value) => "long";
    public static string Pick(string value) => "string";
    public static string Pick(bool value) => "bool";

    public static int Narrow(int value) => value;

    public static string Small(short value) => "short " + value;
    public static string Small(float value) => "float " + value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Declared base first: the most derived type that the value is must still win.
    public static string Kind(Counter value) => "Counter";
    public static string Kind(StepCounter value) => "StepCounter";

    public static int Sum(params int[] values) => values.Sum();

    public static string Join(string a, string b = "B", string c = "C") => a + b + c;

    public static int Twice(ref int value)
    {
        // A ref of 5 leaves 10 in value and returns 11, so neither result can pass for the other.
        value *= 2;
        return value + 1;
    }

    public static void Split(double value, out int whole, out double fraction)
    {
        // Floor rounds down, so -1.25 gives whole -2 and fraction 0.75, where a plain cast would
        // give -1 and -0.25.
        whole = (int)Math.Floor(value);
        fraction = value - whole;
    }

    public static int Length(string text) => text.Length;

    public static int Fail(string message) => throw new InvalidOperationException(message);

    public static double Scale { get; set; } = 1;

    public static readonly string Version = "1.0";
}
