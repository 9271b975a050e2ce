using Knotloom.Puzzle;

/// <summary>Levels drawn by hand.</summary>
static class Layouts
{
    /// <summary>Level 1: a long rope up the middle and a short one across it. Sliding the short
    /// rope's pin A two holes to the right (the way the tutorial hand slides) frees both.</summary>
    public static LevelData Tutorial()
    {
        var holes = new List<HoleData>();
        foreach (float z in new[] { -1.5f, -0.5f, 0.5f, 1.5f })
            foreach (float x in new[] { -1f, 0f, 1f })
                holes.Add(new HoleData(x, z));
        int At(float x, float z) => holes.FindIndex(h => h.X == x && h.Z == z);

        var ropes = new List<RopeData>
        {
            new("Blue_2887E5", At(0, -1.5f), At(0, 1.5f)),
            new("Red_E5373F", At(-1, -0.5f), At(1, 0.5f)),
        };
        var pin = new PinRef(1, PinEnd.A);
        var tutorial = new TutorialData(pin, At(1, -0.5f),
            [new(0, PinEnd.A), new(0, PinEnd.B), new(1, PinEnd.A), new(1, PinEnd.B)]);
        return new LevelData(LevelData.CurrentVersion, holes, ropes, [], [], [], tutorial, []);
    }
}
