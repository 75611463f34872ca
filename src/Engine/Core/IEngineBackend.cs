namespace Engine;

/// <summary>What a world needs from the machine: input each frame and drawing each frame.</summary>
public interface IEngineBackend
{
    /// <summary>Reads the devices into <c>world.Input</c> at the start of a frame.</summary>
    void PollInput(World world);

    /// <summary>Draws the frame.</summary>
    void Render(World world);

    /// <summary>Frees at once what the machine still holds for destroyed or collected assets (GPU copies, glyph pages).</summary>
    void FreeUnusedResources();
}

/// <summary>The backend of tests and automation: no devices, no drawing, same frame loop.</summary>
public sealed class HeadlessBackend : IEngineBackend
{
    /// <summary>No devices: input comes only from what tests and recorded events inject.</summary>
    public void PollInput(World world)
    {
    }

    /// <summary>Draws nothing; the rendering state is kept all the same.</summary>
    public void Render(World world)
    {
    }

    /// <summary>Holds no GPU resources, so there is nothing to free.</summary>
    public void FreeUnusedResources()
    {
    }
}
