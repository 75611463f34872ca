using Engine;
using Engine.Rendering;

namespace Platform.MeshKits.Painting;

/// <summary>Gives the object's renderer its own copies of its materials when it is created, so painting one model leaves others that share its materials alone.</summary>
public sealed class MaterialCloner : Component
{
    /// <summary>Copies the renderer's shared materials as soon as the object is created.</summary>
    protected override void OnCreate() => CloneNow();

    /// <summary>Copies every material slot of the renderer that is not its own copy yet.</summary>
    public void CloneNow()
    {
        if (Entity.Get<Renderer>() is not { } renderer)
            return;
        for (int i = 0; i < renderer.Materials.Length; i++)
            renderer.MaterialCopy(i);
    }
}
