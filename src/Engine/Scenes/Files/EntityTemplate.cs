namespace Engine;

/// <summary>
/// An object template: a file with exactly one root object, instantiated any number of times into
/// independent copies whose references point inside their own copy.
/// </summary>
public sealed class EntityTemplate
{
    SceneFile _file;

    /// <summary>Makes a template of a file that has exactly one root object.</summary>
    public EntityTemplate(SceneFile file)
    {
        if (file.RootCount != 1)
            throw new SceneFileException(file.FileName, "objects", $"a template needs exactly one root object, not {file.RootCount}");
        _file = file;
    }

    /// <summary>The template's name.</summary>
    public string Name => _file.Name;

    /// <summary>Parses a template file.</summary>
    public static EntityTemplate Parse(string json, string fileName) => new(SceneFile.Parse(json, fileName));

    /// <summary>Takes the objects of <paramref name="source"/> (a changed file); copies made before stay as they are.</summary>
    public void CopyFrom(EntityTemplate source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _file = source._file;
    }

    /// <summary>
    /// Makes a copy under <paramref name="parent"/> (its pose taken as local), or as a root of the active scene.
    /// </summary>
    public Entity Instantiate(Transform? parent = null)
    {
        var world = parent?.Entity.World ?? World.Current;
        var scene = parent?.Entity.Scene ?? world.Scenes.Active;
        return _file.Build(world, scene, parent)[0];
    }
}
