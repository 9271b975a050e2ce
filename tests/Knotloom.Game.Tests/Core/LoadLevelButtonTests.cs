/*
 * LoadLevelButton is checked in two steps: the parsing of typed text into a number, then a click
 * that hands this number to LevelManager as a position in LevelRefs. The position is zero-based
 * and separate from the player's stored level number, which a click must leave unchanged.
 */
using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Tests.Core;

public class LoadLevelButtonTests
{
    [Theory]
    [InlineData("5", 5)]
    [InlineData("  12 ", 12)]
    [InlineData("+3", 3)]
    [InlineData("-2", -2)]
    [InlineData("0", 0)]
    [InlineData("abc", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("1.5", 0)]
    [InlineData("4 4", 0)]
    [InlineData("99999999999", 0)]
    public void Typed_text_becomes_a_list_index_and_anything_unreadable_is_zero(string? text, int expected)
        => Assert.Equal(expected, LoadLevelButton.ParseLevelIndex(text));

    [Theory]
    [InlineData("5", "level_6")]
    [InlineData("abc", "level_1")]
    public void The_button_asks_the_level_manager_for_that_list_index_and_leaves_the_level_number(string text, string expectedRef)
    {
        using var env = new GameEnv();
        // Nine matches neither requested position, so a click that overwrote the level number
        // would show.
        UtilGame.SetInt(UtilGame.LevelKey, 9);
        var manager = new SceneObject("levels").AddComponent<LevelManager>();
        // Position 5 holds "level_6", and unreadable text falls back to position 0, "level_1".
        for (int i = 1; i <= 8; i++) manager.LevelRefs.Add("level_" + i);
        var field = new SceneObject("field").AddComponent<InputField>();
        field.Text = text;
        var button = new SceneObject("button").AddComponent<LoadLevelButton>();
        button.LevelManager = manager;
        button.InputField = field;

        button.OnClickLoadButton();

        Assert.Equal(expectedRef, manager.Op?.Key);
        Assert.Equal(9, manager.CurrentLevel);
        Assert.Equal(9, UtilGame.GetInt(UtilGame.LevelKey, 1));
    }
}
