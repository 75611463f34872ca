using Engine;

namespace Base.TimeLine;

/// <summary>Helpers scripts use on stage objects: layers by name, arrays of transform slots, and run-time class names.</summary>
[ScriptVisible]
public static class TimelineProxy
{
    /// <summary>Logged, followed by the name, when <see cref="change_layer"/> is given a layer that does not exist.</summary>
    internal const string NoLayerError = "Layer中不存在：";

    /// <summary>Puts the object and, in child order, every object below it on the named layer; an unknown name logs an error and changes nothing.</summary>
    public static void change_layer(Transform _trans, string _layer_name)
    {
        var world = _trans.Entity.World;
        int layer = world.Layers.IndexOf(_layer_name);
        if (layer < 0)
        {
            world.Log.Error(NoLayerError + _layer_name);
            return;
        }
        SetLayer(_trans, layer);
    }

    /// <summary>The name of the object's layer.</summary>
    public static string get_layer(Transform _trans) => _trans.Entity.World.Layers.NameOf(_trans.Entity.Layer);

    /// <summary>A new array of <paramref name="len"/> empty transform slots, for scripts to fill.</summary>
    public static Transform?[] get_new_component_list(int len) => new Transform?[len];

    /// <summary>Whether the short class name of the object's run-time type (without its module) is <paramref name="_type_name"/>.</summary>
    public static bool check_type(object _obj, string _type_name) => _obj.GetType().Name == _type_name;

    /// <summary>The short class name of the object's run-time type.</summary>
    public static string get_type(object _obj) => _obj.GetType().Name;

    static void SetLayer(Transform t, int layer)
    {
        t.Entity.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++)
            SetLayer(t.GetChild(i), layer);
    }
}
