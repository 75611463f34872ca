namespace Base.Managers.Resource;

/// <summary>A handle on loaded content: disposing it gives the content back, once.</summary>
internal interface IRes : IDisposable
{
}
