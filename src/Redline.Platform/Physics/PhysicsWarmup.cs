using System.Numerics;
using Jitter2.Collision.Shapes;
using Redline.Platform.Scenes;
using Redline.Platform.Time;

namespace Redline.Platform.Physics;

/// <summary>
/// Runs the code a track's physics build uses (a static triangle mesh into the broad phase, a box
/// resting on it, wheel rays against it) in a world of its own on a worker, a few times over, while
/// the garage shows. Otherwise that code runs unoptimised through a whole track's switch-on behind the
/// loading screen: the runtime only optimises a method once the start-up's compiling has quietened,
/// and a track's tens of thousands of triangles go in while it has not. Nothing of the race's world
/// is touched, and a scene build waits for a warm-up still under way (<see cref="Wait"/>), so the race
/// world is built as it would be without one.
/// </summary>
public static class PhysicsWarmup
{
    // Rounds apart: the runtime counts a method's calls (and then optimises it) only once no new code
    // has been compiled for a moment, which a single round at the garage's start may not see.
    private const int Rounds = 4;
    private const int PauseMs = 250;
    private const int GridSide = 24; // 24 × 24 squares: 1152 triangles a round

    private static readonly object Gate = new();
    private static Task? _task;
    // Set once a scene is about to build: ends a round's steps and a pause between rounds at once.
    private static readonly ManualResetEventSlim Stopping = new();

    /// <summary>Starts the warm-up on a worker (once per process; later calls do nothing).</summary>
    public static void Start()
    {
        lock (Gate)
            _task ??= Task.Factory.StartNew(Run, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Whether a warm-up is under way.</summary>
    internal static bool Running => _task is { IsCompleted: false };

    /// <summary>
    /// Cuts a warm-up short and waits for it: a scene is about to build its world. A warm-up that failed
    /// only leaves the code cold; it must not fail the load.
    /// </summary>
    internal static void Wait()
    {
        var task = _task;
        if (task == null || task.IsCompleted) return;
        Stopping.Set();
        ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
    }

    private static void Run()
    {
        for (int round = 0; round < Rounds; round++)
        {
            OneRound(Stopping);
            if (Stopping.Wait(PauseMs)) return;
        }
    }

    /// <summary>One round, its steps ended early once <paramref name="stop"/> is set; the height the box came to rest at over the ground (about half its 1.2 m).</summary>
    internal static float OneRound(ManualResetEventSlim? stop = null)
    {
        var scene = new Scene(null, "(warm-up)", -1);
        var world = scene.Physics;
        try
        {
            var ground = new SceneObject("ground");
            var mesh = ground.AddComponent<MeshCollider>();
            Grid(mesh);
            world.AddCollider(mesh);

            var raw = world.Raw;
            var box = raw.CreateRigidBody();
            box.AddShape(new BoxShape(1.8f, 1.2f, 4.2f));
            box.Position = new Vector3(GridSide / 2f, 1f, GridSide / 2f);
            for (int step = 0; step < 40 && stop is not { IsSet: true }; step++)
            {
                world.Step(GameClock.FixedStep);
                for (int k = 0; k < 8; k++)
                    world.RaycastAsWheel(new Vector3(GridSide / 2f + k, 1.5f, GridSide / 2f - k), -Vector3.UnitY, 2f, out _);
            }
            return box.Position.Y;
        }
        finally { world.Dispose(); }
    }

    /// <summary>A gently rolling square of ground, two triangles a square.</summary>
    private static void Grid(MeshCollider mesh)
    {
        int n = GridSide + 1;
        var vertices = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                vertices[z * n + x] = new Vector3(x, 0.2f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f), z);
        var triangles = new int[GridSide * GridSide * 6];
        int t = 0;
        for (int z = 0; z < GridSide; z++)
            for (int x = 0; x < GridSide; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                triangles[t++] = a; triangles[t++] = c; triangles[t++] = b;
                triangles[t++] = b; triangles[t++] = c; triangles[t++] = d;
            }
        mesh.vertices = vertices;
        mesh.triangles = triangles;
    }
}
