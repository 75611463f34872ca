namespace Base.Managers.Resource.Addressable;

/// <summary>What a load task is for.</summary>
internal interface IAddressTask
{
    /// <summary>The address loaded.</summary>
    string resAddress { get; }

    /// <summary>The label loaded, or null for a load by address.</summary>
    string? resLabel { get; }

    /// <summary>The caller's mode, carried along.</summary>
    int resMode { get; }
}
