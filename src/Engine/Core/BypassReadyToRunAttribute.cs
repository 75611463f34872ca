namespace System.Runtime;

/// <summary>
/// Keeps a method out of the ahead-of-time image: the ahead-of-time compiler skips methods that carry an attribute
/// of this name. For the few hot loops whose speed comes from the JIT's profile of the types they see, which code
/// compiled ahead of time never gathers.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class BypassReadyToRunAttribute : Attribute
{
}
