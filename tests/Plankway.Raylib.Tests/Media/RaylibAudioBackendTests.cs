/*
 * Plays engine audio sources through the real backend inside a headless host, with or without a
 * sound device. Open installs the backend in AudioSystem.Backend only if a device is available,
 * and Close has to put the silent one back. That property is static and outlives the test, so
 * Dispose resets it as well.
 */
using Plankway.Engine.Core;
using Plankway.Engine.Hosting;
using Plankway.Engine.Media;
using Plankway.Raylib.Media;

namespace Plankway.Raylib.Tests.Media;

public sealed class RaylibAudioBackendTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose()
    {
        m_Host.Dispose();
        AudioSystem.Backend = SilentAudioBackend.Instance;
    }

    [Fact]
    public void SourcesPlayLoopOverlapAndReleaseThroughTheDeviceOrStaySilentWithoutOne()
    {
        var backend = new RaylibAudioBackend();
        ((IWindowLayer)backend).Open(null!);
        try
        {
            // Without a device the engine keeps the silent backend; with one, this backend.
            Assert.Same(backend.IsAvailable ? backend : SilentAudioBackend.Instance, AudioSystem.Backend);

            var music = new SceneObject("music").AddComponent<AudioSource>();
            music.Clip = AudioSynth.Tone(330, 0.2f, name: "loop");
            music.Loop = true;
            music.Play();
            var sfx = new SceneObject("sfx").AddComponent<AudioSource>();
            // Ten one-shots are started with no step between them, so they have to overlap on one
            // source.
            for (var i = 0; i < 10; i++)
            {
                sfx.PlayOneShot(AudioSynth.Coin(), 0.5f);
            }

            m_Host.RunSeconds(0.5f);
            // The tone lasts 0.2 s and 0.5 s have gone by, so it can still be playing only because
            // it loops.
            Assert.True(music.IsPlaying);
            music.Mute = true;
            m_Host.Step();
            // Deactivating the object has to end its music just as Stop ends the effects.
            music.SceneObject.SetActive(false);
            sfx.Stop();
            m_Host.Step();
            Assert.False(music.IsPlaying || sfx.IsPlaying);
        }
        finally
        {
            ((IWindowLayer)backend).Close();
        }

        Assert.Same(SilentAudioBackend.Instance, AudioSystem.Backend);
    }
}
