using System.Globalization;
using System.Numerics;
using SupplyRun.Engine.Hosting;
using SupplyRun.Engine.Rendering;
using SupplyRun.Engine.Scenes;

namespace SupplyRun.Engine.Tests.Hosting;

/// <summary>
/// A host made after another in the same process (a relaunch, a benchmark's second pass) plays the same
/// frames: what the engine counts per host (drawables' creation serials, which order equal sorting orders and
/// seed each emitter's spread) starts again with each host, and a template kept in a static field, which
/// outlives hosts, counts alike in each.
/// </summary>
public sealed class SuccessiveHostsTests
{
    private const int Frames = 90;
    private static readonly Texture2D Pixels = new(4, 4);

    private static readonly Prefab Spark = new("Spark", () =>
    {
        var spark = new GameObject("Spark");
        spark.AddComponent<SpriteRenderer>().sprite = new Sprite(Pixels, "Spark", pixelsPerUnit: 4f);
        var emitter = spark.AddComponent<ParticleEmitter>();
        emitter.rateOverTime = 30f;
        emitter.spreadDegrees = 160f;
        emitter.startSpeed = 3f;
        return spark;
    });

    /// <summary>Clones the spark now and then, asking the template first as a pool does.</summary>
    internal sealed class Spawner : Behaviour
    {
        private int ticks;

        protected override void Update()
        {
            if (ticks++ % 15 == 0 && !Spark.IsUi)
            {
                Instantiate(Spark, new Vector3(ticks * 0.05f, 0f, 0f), Quaternion.Identity);
            }
        }
    }

    /// <summary>Every command of every frame, written out exactly (positions and colours to the bit).</summary>
    private sealed class FrameRecorder : IRenderer
    {
        public List<string> Frames { get; } = [];

        public void Render(DrawList drawList)
        {
            var frame = new System.Text.StringBuilder();
            foreach (ref readonly var command in drawList.Commands)
            {
                frame.Append(CultureInfo.InvariantCulture, $"{command.kind} {command.texture?.name} {command.position.X:R},{command.position.Y:R} {command.size.X:R} {command.color.a:R}; ");
            }

            Frames.Add(frame.ToString());
        }
    }

    private static List<string> Play()
    {
        var harness = new TestHarness([new SceneDefinition("Sparks", () =>
        {
            new GameObject("Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            for (var i = 0; i < 3; i++)
            {
                // Equal sorting orders: creation decides which draws over which.
                var sprite = new GameObject("Tile" + i).AddComponent<SpriteRenderer>();
                sprite.sprite = new Sprite(Pixels, "Tile" + i, pixelsPerUnit: 4f);
                sprite.transform.position = new Vector3(i * 0.5f, 0f, 0f);
            }

            new GameObject("Spawner").AddComponent<Spawner>();
        })]);
        var recorder = new FrameRecorder();
        harness.Host.Loop.Renderer = recorder;
        harness.Boot().Frames(Frames);
        return recorder.Frames;
    }

    [Fact]
    public void A_second_host_in_the_process_draws_every_frame_as_the_first_did()
    {
        var first = Play();
        var second = Play();

        Assert.Equal(Frames, first.Count);
        Assert.Contains("Dot ", first[^1], StringComparison.Ordinal);
        for (var frame = 0; frame < Frames; frame++)
        {
            Assert.True(first[frame] == second[frame], $"frame {frame} differs:\n{first[frame]}\n{second[frame]}");
        }
    }
}
