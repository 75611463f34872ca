/*
 * Reads each material's painting from the app's preferences as base64 PNG text, keyed by the name
 * ColorSave.gi_get_meaterial_name gives. It does this only in OnStart, so paint saved later is not
 * picked up here.
 */
using Engine;
using Engine.Animation;
using Engine.Rendering;

/// <summary>Shows saved paint on another copy of a model: each material whose clean name has a saved painting gets it as its main texture.</summary>
internal sealed class ColorChkMulLoad : Behaviour
{
    protected override void OnStart()
    {
        // The skinned renderer is only a fallback: an entity with both has just its mesh
        // renderer's materials painted.
        Renderer? renderer = Entity.Get<MeshRenderer>();
        renderer ??= Entity.Get<SkinnedRenderer>();
        if (renderer is null)
            return;
        var preferences = World.App.Preferences;
        foreach (var material in renderer.Materials)
        {
            if (material is null)
                continue;
            // "Body (Instance)" and "Body(Clone)" both look up "Body", so they get the same
            // painting.
            string name = ColorSave.gi_get_meaterial_name(material.Name);
            string text = preferences.GetString(name);
            if (text.Length == 0)
                continue;
            // Caught per material, so one unreadable painting leaves that material's texture as it
            // was and the loop goes on.
            try
            {
                var texture = Texture2D.DecodePng(Convert.FromBase64String(text), $"{name} (Paint)");
                material.SetTexture(Material.MainTextureName, texture);
            }
            catch (Exception e) when (e is FormatException or InvalidDataException or ArgumentOutOfRangeException)
            {
                World.Log.Error($"ColorChkMulLoad on '{Entity.Name}': the painting saved as '{name}' cannot be read: {e.Message}");
            }
        }
    }
}
