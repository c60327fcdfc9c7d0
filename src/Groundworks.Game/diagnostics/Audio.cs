using System.Collections;
using Groundworks.Engine;

namespace Groundworks.Game;

/// <summary>
/// An ambient positional sound (the sea or a river): loops its clip, or plays it again after random pauses.
/// Heard at full volume up to <see cref="minDistance"/>, fading in a straight line to nothing at <see cref="maxDistance"/>.
/// </summary>
public sealed class Audio : Behaviour
{
    public enum Audios
    {
        None = 0,
        Sea = 1,
        River = 2,
    }

    public Audios selectedAudio;

    public bool loop;

    public float volume = 1f, pitch = 1f;

    public float minDistance = 1f, maxDistance = 10f;

    /// <summary>Range of the pause between replays, in seconds of game time (both ends included).</summary>
    public float minRandomTime = 5f, maxRandomTime = 20f;

    /// <summary>The sea's clip at index 0, the river's at index 1.</summary>
    public List<AudioClip> clips = new();

    public ScaledWait? randomWait;

    public AudioSource? audioSource;

    /// <summary>Colours of the distance spheres of scene editors.</summary>
    public Color minDistanceColor = new(0f, 0f, 1f, 1f), maxDistanceColor = new(0f, 0f, 1f, 124f / 255f);

    /// <summary>Draws the pauses; seeded per object so runs repeat.</summary>
    public Random random = new(5);

    public override void Start()
    {
        if (selectedAudio == Audios.None)
        {
            Log.Error("Audio not set!");
            return;
        }
        int index = (int)selectedAudio - 1;
        if (index >= clips.Count || clips[index] == null)
        {
            Log.Error($"Audio on \"{Name}\" has no clip for {selectedAudio}.");
            return;
        }
        audioSource = SceneObject.AddComponent(new AudioSource
        {
            Clip = clips[index],
            Loop = loop,
            Volume = volume,
            Pitch = pitch,
            SpatialBlend = 1f,
            MinDistance = minDistance,
            MaxDistance = maxDistance,
            LinearRollOff = true,
        });
        StartRoutine(randomPlay());
    }

    /// <summary>Loops, or starts the clip whenever it is not playing and then waits a random pause from that start.</summary>
    public IEnumerator randomPlay()
    {
        var source = audioSource!;
        if (loop)
        {
            source.Play();
            yield break;
        }
        while (true)
        {
            if (!source.IsPlaying)
            {
                source.Play();
                float pause = minRandomTime + (maxRandomTime - minRandomTime) * random.Next(0, 1001) / 1000f;
                randomWait = new ScaledWait(pause);
                yield return randomWait;
            }
            yield return null;
        }
    }
}
