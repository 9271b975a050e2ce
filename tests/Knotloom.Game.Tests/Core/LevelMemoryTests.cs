using System.Runtime.CompilerServices;
using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Game.Levels;
using Knotloom.Game.Scenes;
using Knotloom.Puzzle;

namespace Knotloom.Game.Tests.Core;

/// <summary>What a level leaves behind once it has gone: nothing that grows with every level played.</summary>
public class LevelMemoryTests
{
    static HashSet<object> GraphicsOf(SceneObject root)
    {
        var found = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh != null) found.Add(r.Mesh);
            if (r.Material?.MainTexture is { } t) found.Add(t);
        }
        foreach (var tube in root.GetComponentsInChildren<TubeRenderer>(includeInactive: true))
            if (tube.Material?.MainTexture is { } t) found.Add(t);
        return found;
    }

    [Theory]
    [InlineData("level-001.json")]
    [InlineData("level-040.json")]
    public void A_level_built_again_makes_no_new_mesh_or_texture(string file)
    {
        using var env = new GameEnv();
        var level = LevelLoader.Load(Path.Combine(LevelCatalog.DefaultDirectory, file));
        var first = GraphicsOf(LevelBuilder.Build(level));
        var again = GraphicsOf(LevelBuilder.Build(level));
        Assert.NotEmpty(again);
        // The renderer keeps a copy on the graphics card of every mesh and texture until the
        // collector finds it dead; one made per build piles up level after level.
        Assert.Empty(again.Where(g => !first.Contains(g)).Select(g => g.GetType().Name + " " + g));
    }

    [Fact]
    public void Levels_played_one_after_another_do_not_keep_the_earlier_ones_alive()
    {
        using var env = new GameEnv();
        UtilGame.SetInt(UtilGame.LevelKey, 1);
        GameScenes.RegisterAll();
        env.Host.LoadScene(GameplayScene.BuildIndex);
        var manager = LevelManager.Instance!;
        Assert.True(env.Host.RunUntil(() => manager.PlacedLevel.IsAlive(), 10f));

        var gone = new List<WeakReference>();
        for (int i = 0; i < 6; i++)
        {
            gone.Add(Track(manager.PlacedLevel!));
            if (i % 2 == 0) manager.RestartLevelNew();
            else
            {
                manager.CurrentLevel++;
                manager.LoadNextLevelNew();
            }
            Assert.True(env.Host.RunUntil(() => manager.PlacedLevel.IsAlive() && !PlayState.IsCreatingLevel, 10f));
            env.Host.Advance(0.5f);
        }
        // A few frames more for the destroyed objects to leave the engine's lists.
        env.Host.Advance(0.5f);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(0, gone.Count(w => w.IsAlive));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference Track(SceneObject level) => new(level);
}
