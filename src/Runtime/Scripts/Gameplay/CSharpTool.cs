using System.Numerics;
using Engine;
using Engine.Navigation;
using Engine.Rendering;
using Platform.UI;

/// <summary>
/// Utility functions for scripts during play: fog, shaders and opacity of objects, navigation, debug rays, layers,
/// the AI log and quitting.
/// </summary>
[ScriptVisible]
public static partial class CSharpTool
{
    /// <summary>How long <see cref="debugDrawRay"/> shows a ray, in seconds.</summary>
    public const float DebugRaySeconds = 10f;

    /// <summary>The float property that <see cref="setPrefabOpacity"/> sets.</summary>
    public const string OpacityProperty = "_Opacity";

    /// <summary>The walkable point nearest to <paramref name="sourcePos"/> within <paramref name="maxDistance"/> in <paramref name="areaMask"/>, or <paramref name="sourcePos"/> when there is none.</summary>
    public static Vector3 GetAroundPositionOnMesh(Vector3 sourcePos, float maxDistance, int areaMask) =>
        NavigationMap.Of(World.Current).FindNearestPoint(sourcePos, maxDistance, areaMask, out var point) ? point : sourcePos;

    /// <summary>
    /// Sets the scene fog: its colour unless <paramref name="color"/> is transparent black, then the mode
    /// (1 linear, 2 exponential, 3 exponential squared), the start and end distances and whether it is on.
    /// </summary>
    [ScriptHidden]
    public static void setSceneFog(float start, float end, Color color, FogMode fogMode, bool on)
    {
        var fog = World.Current.Rendering.Fog;
        var c = color.ToVector();
        if (c.LengthSquared() >= 1e-10f)
            fog.Color = color;
        fog.Mode = fogMode;
        fog.Start = start;
        fog.End = end;
        fog.Enabled = on;
    }

    /// <summary>The fog setter with the mode as its number.</summary>
    public static void setSceneFog(float start, float end, Color color, int fogMode, bool on)
    {
        if (!Enum.IsDefined((FogMode)fogMode))
            throw new ArgumentOutOfRangeException(nameof(fogMode), fogMode, "fog mode must be 1 (linear), 2 (exponential) or 3 (exponential squared)");
        setSceneFog(start, end, color, (FogMode)fogMode, on);
    }

    /// <summary>Points the UI loader <paramref name="gLoader"/> at <paramref name="uiUrl"/> (a "ui://Package/Item" or an asset address); <paramref name="worldObject"/> is not used.</summary>
    public static void setUIModelTexture(UILoader? gLoader, Entity? worldObject, string uiUrl)
    {
        if (gLoader is not null)
            gLoader.Url = uiUrl;
    }

    /// <summary>Destroys <paramref name="worldObject"/> if it exists.</summary>
    public static void destory(Entity? worldObject)
    {
        if (worldObject is { IsAlive: true })
            EngineObject.Destroy(worldObject);
    }

    /// <summary>Starts a profiling mark; it does nothing.</summary>
    public static void BeginSample(string name)
    {
    }

    /// <summary>Starts a profiling mark for an object; it does nothing.</summary>
    public static void BeginSample(string name, EngineObject? uobj)
    {
    }

    /// <summary>Ends a profiling mark; it does nothing.</summary>
    public static void EndSample()
    {
    }

    /// <summary>Sets "_Opacity" on every own material of the renderers of <paramref name="worldObject"/> and its descendants that has it.</summary>
    public static void setPrefabOpacity(Entity? worldObject, float opacity)
    {
        if (worldObject is not { IsAlive: true })
            return;
        foreach (var renderer in Renderers(worldObject, includeChildren: true))
            for (int i = 0; i < renderer.Materials.Length; i++)
                if (renderer.MaterialFor(i).HasProperty(OpacityProperty))
                    renderer.MaterialCopy(i).SetFloat(OpacityProperty, opacity);
    }

    /// <summary>
    /// Gives the own materials of the renderers of <paramref name="worldObject"/> (and its descendants when
    /// <paramref name="isChilder"/>) the shader <paramref name="shaderName"/>; an unknown shader changes nothing.
    /// </summary>
    public static void switchShader(Entity? worldObject, string shaderName, bool isChilder)
    {
        if (worldObject is not { IsAlive: true } || ShaderRegistry.Find(shaderName) is not { } shader)
            return;
        foreach (var renderer in Renderers(worldObject, isChilder))
            for (int i = 0; i < renderer.Materials.Length; i++)
                if (renderer.MaterialFor(i).Shader.Name != shader.Name)
                    renderer.MaterialCopy(i).Shader = shader;
    }

    /// <summary>Shows a ray from <paramref name="start"/> along <paramref name="dir"/> for ten seconds (drawn when "debug.rays" is on).</summary>
    public static void debugDrawRay(Vector3 start, Vector3 dir, Color color) =>
        DebugRays.Of(World.Current).Add(start, dir, color, DebugRaySeconds);

    /// <summary>Gives every descendant of <paramref name="obj"/> the layer of <paramref name="obj"/>; <paramref name="layer"/> is not used.</summary>
    public static void SyncLayer(Entity? obj, int layer)
    {
        if (obj is not { IsAlive: true })
            return;
        SetLayerBelow(obj.Transform, obj.Layer);

        static void SetLayerBelow(Transform parent, int layer)
        {
            for (int i = 0; i < parent.ChildCount; i++)
            {
                var child = parent.GetChild(i);
                child.Entity.Layer = layer;
                SetLayerBelow(child, layer);
            }
        }
    }

    /// <summary>
    /// Gives the UI element <paramref name="gObject"/> a new material with the shader "Custom/UIBlur", so it and its
    /// children are drawn blurred; setting the element's material to nil takes the blur away. Content may register
    /// its own "Custom/UIBlur" (a screen blur with another "_BlurRadius"); without one, a screen blur of that name is made.
    /// </summary>
    public static void setGObjectBlur(UIElement? gObject)
    {
        if (gObject is null)
            return;
        var shader = ShaderRegistry.Find(UIBlurShader);
        if (shader is null)
        {
            shader = ShaderRegistry.ScreenBlurred(UIBlurShader);
            ShaderRegistry.Register(shader);
        }
        gObject.Material = new Material(shader, UIBlurShader);
    }

    /// <summary>The shader <see cref="setGObjectBlur"/> gives UI elements.</summary>
    public const string UIBlurShader = "Custom/UIBlur";

    /// <summary>Sets the global shader vector <paramref name="name"/>.</summary>
    public static void SetGlobalVector(string name, Vector4 v4) => ShaderGlobals.SetVector(name, v4);

    /// <summary>Quits the game.</summary>
    public static void ExitGame() => World.Current.Quit();

    static List<Renderer> Renderers(Entity entity, bool includeChildren)
    {
        var renderers = new List<Renderer>();
        if (includeChildren)
            entity.GetAllInChildren(renderers, includeInactive: true);
        else
            entity.GetAll(renderers);
        return renderers;
    }
}
