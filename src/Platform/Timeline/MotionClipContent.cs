using System.Text.Json.Serialization;
using Engine.Animation;
using Engine.Models;

namespace Platform.Timeline;

/// <summary>
/// The asset of an animation clip: the animation it plays, named in the file as "model address#clip name" or by the
/// address of a clip. The animation may be replaced at run time (retargeted to another character's clip).
/// </summary>
public sealed class MotionClipContent : ClipContent
{
    /// <summary>Where the animation comes from: "model address#clip name", or empty for none.</summary>
    public string Clip = "";

    /// <summary>Plays the animation round again when the clip is longer than it.</summary>
    public bool Loop;

    /// <summary>The animation played; null plays nothing.</summary>
    [JsonIgnore]
    public MotionClip? Motion { get; set; }

    /// <summary>Animation clips may overlap: their poses blend.</summary>
    public override bool CanBlend => true;

    /// <summary>Loads the animation that <see cref="Clip"/> names, from a model or a clip file.</summary>
    public override void LoadAssets(Func<string, Type, object?> load)
    {
        if (Clip.Length == 0)
            return;
        int hash = Clip.IndexOf('#');
        if (hash < 0)
        {
            Motion = load(Clip, typeof(MotionClip)) as MotionClip ?? throw new InvalidOperationException($"animation '{Clip}' was not found");
            return;
        }
        string modelAddress = Clip[..hash];
        string name = Clip[(hash + 1)..];
        var model = load(modelAddress, typeof(ModelAsset)) as ModelAsset ?? throw new InvalidOperationException($"model '{modelAddress}' was not found");
        Motion = model.FindClip(name) ?? throw new InvalidOperationException($"model '{modelAddress}' has no animation '{name}'; it has {string.Join(", ", model.Clips.Select(c => c.Name))}");
    }
}
