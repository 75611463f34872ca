/*
 * Loads sounds, glTF models, animation controllers and timelines from small files that the class
 * builds itself. Wav writes a sound byte by byte, while TriangleBuffer and TriangleGltf together
 * make one model: the JSON text holds the offsets into the buffer, so the two must be changed
 * together. Controllers and timelines name a clip as "file#clip", and the tests check that they
 * hold the model behind it and that errors name the file at fault.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Audio;
using Engine.Models;
using Platform.Timeline;

namespace Platform.Tests.Content;

/// <summary>Sounds, models with side files and animation controllers loaded through the content system.</summary>
public sealed class MediaAssetTest : IDisposable
{
    readonly ContentFolder _folder = new();

    public MediaAssetTest()
    {
        // Each good file has a broken partner: a sound with no usable header, a model whose side
        // file is missing and a controller that names a model that does not exist.
        _folder.Write("Sounds/Beep.wav", Wav(new short[] { 0, 16384, -16384, 32767 }, sampleRate: 8000))
            .Write("Sounds/Broken.wav", "RIFF....WAVEnope")
            .Write("Models/Tri.gltf", TriangleGltf)
            .Write("Models/Tri.bin", TriangleBuffer())
            .Write("Models/Lost.gltf", TriangleGltf.Replace("Tri.bin", "Missing.bin"))
            .Write("Anim/Tri.controller", """
                { "defaultState": "slide", "states": [ { "name": "slide", "clip": "Models/Tri.gltf#slide", "speed": 2 } ] }
                """)
            .Write("Anim/Bad.controller", """{ "states": [ { "name": "x", "clip": "Models/Nothing.gltf#slide" } ] }""");
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void AWavBecomesASoundClipAndABrokenOneNamesItsAddress()
    {
        var clip = Assert.IsType<SoundClip>(_folder.LoadNow("Sounds/Beep.wav", typeof(SoundClip)).Result);
        // With one channel, four samples are four frames; the name is the file name without its
        // extension.
        Assert.Equal(("Beep", 1, 8000, 4), (clip.Name, clip.Channels, clip.SampleRate, clip.FrameCount));
        // Samples are scaled to the range around -1 to 1, so 16384 / 32768 gives 0.5.
        Assert.Equal(0.5f, clip.Samples[1], 3);

        var broken = _folder.LoadNow("Sounds/Broken.wav");
        Assert.Equal(Platform.Content.ContentStatus.Failed, broken.Status);
        Assert.StartsWith("content address 'Sounds/Broken.wav' is not a readable sound", broken.Error);
    }

    [Fact]
    public void AGltfReadsItsSideFileAndInstantiatesLikeATemplate()
    {
        var model = Assert.IsType<ModelAsset>(_folder.LoadNow("Models/Tri.gltf", typeof(ModelAsset)).Result);
        Assert.NotNull(model.FindClip("slide"));
        // Instantiate also returns an operation, and its result is a new entity and not the shared
        // model.
        var op = _folder.Content.Instantiate("Models/Tri.gltf");
        _folder.Content.Update();
        var copy = Assert.IsType<Entity>(op.Result);
        Assert.Equal("Tri", copy.Name);

        var lost = _folder.LoadNow("Models/Lost.gltf");
        Assert.Equal(Platform.Content.ContentStatus.Failed, lost.Status);
        Assert.Contains("'Models/Lost.gltf'", lost.Error);
    }

    [Fact]
    public void AControllerHoldsTheModelItsClipsComeFrom()
    {
        var controller = Assert.IsType<AnimationController>(_folder.LoadNow("Anim/Tri.controller", typeof(AnimationController)).Result);
        Assert.Equal("slide", controller.DefaultState);
        // The test never loaded the model itself, so any hold on it comes from the controller and
        // must be gone after the controller's release.
        Assert.True(_folder.Content.ReferenceCount("Models/Tri.gltf") > 0);
        _folder.Content.Release(controller);
        Assert.Equal(0, _folder.Content.ReferenceCount("Models/Tri.gltf"));

        var bad = _folder.LoadNow("Anim/Bad.controller");
        Assert.Equal(Platform.Content.ContentStatus.Failed, bad.Status);
        Assert.Contains("Models/Nothing.gltf", bad.Error);
    }

    [Fact]
    public void ATimelineHoldsTheModelsOfItsAnimationClipsAndABadOneFailsNamingFileAndTrack()
    {
        _folder.Write("Cuts/Slide.playable", """
                { "tracks": [ { "type": "MotionTrack", "name": "AM", "clips": [ { "duration": 1, "asset": { "Clip": "Models/Tri.gltf#slide" } } ] } ] }
                """)
            .Write("Cuts/Bad.playable", """{ "tracks": [ { "type": "Confetti", "name": "Party" } ] }""");
        // The address has no extension and is still resolved to Cuts/Slide.playable.
        var timeline = Assert.IsType<SequenceAsset>(_folder.LoadNow("Cuts/Slide", typeof(SequenceAsset)).Result);
        Assert.Equal("slide", ((MotionClipContent)timeline.RootTracks[0].Clips[0].Content).Motion?.Name);
        Assert.True(_folder.Content.ReferenceCount("Models/Tri.gltf") > 0);

        var bad = _folder.LoadNow("Cuts/Bad.playable");
        Assert.Equal(Platform.Content.ContentStatus.Failed, bad.Status);
        Assert.Contains("Cuts/Bad.playable", bad.Error);
        // The error gives the track's index and, in brackets, its name, so that a track can be
        // found in a long file.
        Assert.Contains("tracks[0](Party): unknown track type 'Confetti'", bad.Error);
    }

    /// <summary>
    /// Builds a mono 16-bit PCM file: a 44-byte header followed by the samples. BinaryWriter writes
    /// little-endian numbers, as the format demands.
    /// </summary>
    static byte[] Wav(short[] samples, int sampleRate)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes of the file. Four samples give 36 + 8 = 44 in
        // a file of 52 bytes.
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        // The length of the format block, followed by format 1 (PCM) and one channel.
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(sampleRate);
        // Bytes per second: at 8000 samples of 2 bytes this is 16000. The next two values are the
        // bytes per frame and the bits per sample.
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples)
            w.Write(s);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// Packs three blocks of floats in the order the buffer views expect: 9 for the positions, 2
    /// for the key times and 6 for the translations. That makes 17 floats, or 68 bytes, the
    /// byteLength given in TriangleGltf.
    /// </summary>
    static byte[] TriangleBuffer()
    {
        var floats = new List<float>();
        foreach (var v in new[] { Vector3.Zero, Vector3.UnitX, Vector3.AxisY })
            floats.AddRange([v.X, v.Y, v.Z]);
        // The key times in seconds; the next line has the translation at each, so the node slides
        // from the origin to x = 2 within one second.
        floats.AddRange([0f, 1f]);
        floats.AddRange([0f, 0f, 0f, 2f, 0f, 0f]);
        var bytes = new byte[floats.Count * 4];
        // BlockCopy counts in bytes, not elements, hence the length of the byte array.
        Buffer.BlockCopy(floats.ToArray(), 0, bytes, 0, bytes.Length);
        return bytes;
    }

    /// <summary>
    /// The views start at 0, 36 and 44, right behind one another: 36 bytes of positions, 8 of times
    /// and 24 of translations. Component type 5126 is a 32-bit float. The clip name "slide" is what
    /// the controller and the timeline refer to.
    /// </summary>
    const string TriangleGltf = """
        {
          "asset": { "version": "2.0" },
          "scene": 0,
          "scenes": [ { "nodes": [0] } ],
          "nodes": [ { "name": "Tri", "mesh": 0 } ],
          "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0 } } ] } ],
          "animations": [ { "name": "slide",
            "samplers": [ { "input": 1, "output": 2, "interpolation": "LINEAR" } ],
            "channels": [ { "sampler": 0, "target": { "node": 0, "path": "translation" } } ] } ],
          "buffers": [ { "uri": "Tri.bin", "byteLength": 68 } ],
          "bufferViews": [
            { "buffer": 0, "byteOffset": 0, "byteLength": 36 },
            { "buffer": 0, "byteOffset": 36, "byteLength": 8 },
            { "buffer": 0, "byteOffset": 44, "byteLength": 24 } ],
          "accessors": [
            { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0] },
            { "bufferView": 1, "componentType": 5126, "count": 2, "type": "SCALAR", "min": [0], "max": [1] },
            { "bufferView": 2, "componentType": 5126, "count": 2, "type": "VEC3" } ]
        }
        """;
}
