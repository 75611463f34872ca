using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Physics;
using Engine.Rendering;
using Platform.Cameras;

namespace Base.Managers.Scene;

/// <summary>
/// The one root component of a content scene, the scene's handle for scripts: its own camera (whose look the main
/// camera takes over), its switchable virtual cameras, a background with alternative materials, its character
/// shaders, light, sound, timeline parent, a hidden pool of objects and the extent of its map. It also names the
/// object under a tap.
/// </summary>
[ScriptVisible]
public sealed class SceneRoot : Behaviour
{
    /// <summary>Name of the root's child whose children mark the corners of the map.</summary>
    internal const string MapSideName = "MapSide";

    /// <summary>Length of a tap ray that tests only a named layer.</summary>
    internal const float LayerRayLength = 100000f;

    /// <summary>Logged when <see cref="set_material"/> gets an index outside 1 to the number of materials.</summary>
    internal const string MaterialIndexError = "材质球索引超出范围！！！！！！";

    Scene? scene;
    int _camera_index;
    Transform? pool;

    /// <summary>The scene's own camera; the main camera takes its look and it is destroyed when the scene registers.</summary>
    public Camera? mainCamera;

    /// <summary>The background object whose mesh material <see cref="set_material"/> replaces.</summary>
    public Entity? _bg;

    /// <summary>The alternative background materials, numbered from 1 by <see cref="set_material"/>.</summary>
    public Material?[] m_mat = new Material?[6];

    /// <summary>An object scripts use for a squeeze cutscene.</summary>
    public Entity? SqueezeTimeline;

    /// <summary>Where scripts place timeline objects.</summary>
    public Transform? TimelineRoot;

    /// <summary>The scene's switchable virtual cameras, by index.</summary>
    public VirtualCamera[] CMvcam = [];

    /// <summary>The plain variant of the scene's character shader.</summary>
    public Shader? normal_shader;

    /// <summary>The outlined variant of the scene's character shader.</summary>
    public Shader? outline_shader;

    /// <summary>The scene's main light, for scripts.</summary>
    public Entity? game_light;

    /// <summary>The root's sound source; looked up on the root object when empty.</summary>
    public SoundSource? m_audio_source;

    /// <summary>Smallest world x of the map.</summary>
    public float m_minX = 99999f;

    /// <summary>Smallest world z of the map.</summary>
    public float m_minZ = 99999f;

    /// <summary>Largest world x of the map.</summary>
    public float m_maxX;

    /// <summary>Largest world z of the map.</summary>
    public float m_maxZ;

    /// <summary>Does nothing; kept for the scripts that call it.</summary>
    public void SetTimelineList()
    {
    }

    /// <summary>Switches the root's sound source (found on the root object when not set) on or off.</summary>
    public void SetAudioSourceEnable(bool _val)
    {
        m_audio_source ??= Entity.Get<SoundSource>();
        if (m_audio_source is { } source && source.Enabled != _val)
            source.Enabled = _val;
    }

    /// <summary>
    /// Activates the object of virtual camera <paramref name="_index"/>, then deactivates that of the camera made
    /// active last, then remembers <paramref name="_index"/>; so the same index twice leaves that camera off.
    /// </summary>
    public void Change_Camera(int _index)
    {
        CMvcam[_index].Entity.SetActive(true);
        CMvcam[_camera_index].Entity.SetActive(false);
        _camera_index = _index;
    }

    /// <summary>Moves virtual camera <paramref name="_index"/> to the world position <paramref name="pos"/>.</summary>
    public void Change_Camera_Pos(int _index, Vector3 pos) => CMvcam[_index].Transform.Position = pos;

    /// <summary>The inactive object under the root that holds pooled objects, made on first use.</summary>
    public Transform GetObjectPool()
    {
        if (pool is { Entity.IsAlive: true })
            return pool;
        var holder = new Entity("ObjectPool");
        holder.Transform.SetParent(Transform, keepWorldPose: false);
        holder.SetActive(false);
        pool = holder.Transform;
        return pool;
    }

    /// <summary>Puts <paramref name="obj"/> under the pool, where it is inactive with it.</summary>
    public void AddObjectToPool(Entity obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.Transform.SetParent(GetObjectPool());
    }

    /// <summary>
    /// What the main camera's ray through the screen point <paramref name="_pos"/> hits first: against the default
    /// ray-cast layers at any distance, or within <see cref="LayerRayLength"/> against only the layer named
    /// <paramref name="_layer_name"/> (a name that is no layer gives layer -1, whose bit is 31). The record of no
    /// hit is all zero and names no collider.
    /// </summary>
    public RayHit get_scene_click_target(Vector3 _pos, string? _layer_name)
    {
        var camera = CameraManager.mainCamera
            ?? throw new InvalidOperationException($"get_scene_click_target on '{Entity.Name}': there is no main camera to cast the tap ray from");
        var ray = camera.ScreenPointToRay(new Vector2(_pos.X, _pos.Y));
        var physics = World.Physics;
        RayHit hit;
        if (string.IsNullOrEmpty(_layer_name))
        {
            physics.Raycast(ray, out hit);
            return hit;
        }
        int layer = World.Layers.IndexOf(_layer_name);
        physics.Raycast(ray, out hit, LayerRayLength, 1 << (layer & 31));
        return hit;
    }

    /// <summary>
    /// Gives the background's mesh the material numbered <paramref name="_idx"/> (from 1). An index outside 1 to the
    /// number of materials logs <see cref="MaterialIndexError"/> and changes nothing.
    /// </summary>
    public void set_material(int _idx)
    {
        // Zero and below would index before the array; they are refused like an index past its end.
        if (_idx < 1 || _idx - 1 >= m_mat.Length)
        {
            World.Log.Error(MaterialIndexError);
            return;
        }
        var renderer = _bg?.Get<MeshRenderer>()
            ?? throw new InvalidOperationException($"set_material({_idx}) on '{Entity.Name}': the background {(_bg is null ? "object is not set" : $"'{_bg.Name}' has no mesh renderer")}");
        renderer.Material = m_mat[_idx - 1];
    }

    /// <summary>The outlined character shader when <paramref name="name"/> names the character shader, plain or outlined; else null.</summary>
    public Shader? change_shader(string? name) =>
        name is ShaderRegistry.Toon or ShaderRegistry.ToonOutline ? outline_shader : null;

    /// <summary>Takes the back-reference to the registered scene.</summary>
    internal void OnSceneLoaded(Scene loaded) => scene = loaded;

    protected override void OnStart() => ReadMapExtent();

    protected override void OnDestroy()
    {
        if (scene is not null && scene.Root == this)
            scene.Root = null;
    }

    // The markers only ever widen the extent from the values it starts with.
    void ReadMapExtent()
    {
        if (Transform.FindChild(MapSideName) is not { } side)
            return;
        for (int i = 0; i < side.ChildCount; i++)
        {
            var p = side.GetChild(i).Position;
            if (p.X < m_minX)
                m_minX = p.X;
            if (p.X > m_maxX)
                m_maxX = p.X;
            if (p.Z < m_minZ)
                m_minZ = p.Z;
            if (p.Z > m_maxZ)
                m_maxZ = p.Z;
        }
    }
}
