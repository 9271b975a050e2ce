using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.Ropes;
using System.Collections;
using Knotloom.Game.Foundation;
using Knotloom.Game.Skins;

namespace Knotloom.Game.Board;

/// <summary>Tints a rope toward the tension colour when it is stretched past a fixed length, on
/// its own copy of the material. While a pin is dragged it also sounds the warning.</summary>
public sealed class RopeTension : Component
{
    public float MinTension;
    public float MaxTension = 0.2f;
    /// <summary>The rope's colour at rest; the level sets it from the rope's colour.</summary>
    public Color NormalColor = Color.Green;
    public Color TensionColor = Color.Red;
    public float LerpFactor;
    public float Length;
    public bool IsExcessiveLength;
    public bool IsCheckRopeLength = true;
    public bool IsCheckRopeLengthWithMove;
    public bool CurrentSound = true;
    public RopeActor? Rope;
    public RopePathSmoother? PathSmoother;
    public Material? LocalMaterial;
    public RopeSkinController? RopeSkinController;

    const float TensionLength = 3.75f;
    const float ExcessiveDelay = 1.5f;

    // The one wait for the over-long mark: started by the first over-long resting frame, dropped
    // when the rope is short again or dragged, so a new stretch waits its full time.
    Routine? _marking;

    /// <summary>The colour shown now.</summary>
    public Color CurrentColor { get; private set; }

    protected override void Awake()
    {
        Rope = GetComponent<RopeActor>();
        PathSmoother = GetComponent<RopePathSmoother>();
        RopeSkinController = GetComponentInParent<RopeSkinController>();
        // The normal colour is the colour of the skin material this rope wears.
        var material = RopeSkinController != null
            ? GameDataManager.Instance?.AllRopeSkinData?.GetUsingRopeMaterial(RopeSkinController.ColorType)
            : null;
        if (material != null) NormalColor = material.Color;
        CurrentColor = NormalColor;
    }

    protected override void Start()
    {
        var tube = GetComponent<TubeRenderer>();
        if (tube != null)
        {
            LocalMaterial = tube.Material != null ? new Material(tube.Material) : new Material("Rope");
            tube.Material = LocalMaterial;
        }
        SetColor(NormalColor);
    }

    protected override void Update()
    {
        if (IsCheckRopeLength) CheckRopeLength();
        if (IsCheckRopeLengthWithMove)
        {
            CheckRopeLengthWithMove();
            IsExcessiveLength = false;
            StopMarking();
        }
    }

    void CheckRopeLength()
    {
        Length = SmoothLength();
        if (Length > TensionLength)
        {
            if (IsExcessiveLength) SetColor(NormalColor);
            else
            {
                SetColor(TensionColor);
                if (_marking == null || _marking.IsDone) _marking = StartRoutine(MarkExcessive());
            }
        }
        else
        {
            SetColor(NormalColor);
            IsExcessiveLength = false;
            StopMarking();
        }
    }

    IEnumerator MarkExcessive()
    {
        yield return Wait.Seconds(ExcessiveDelay);
        IsExcessiveLength = true;
        _marking = null;
    }

    void StopMarking()
    {
        if (_marking == null) return;
        StopRoutine(_marking);
        _marking = null;
    }

    void CheckRopeLengthWithMove()
    {
        Length = SmoothLength();
        var warning = SoundManager.Instance?.SoundWarning;
        if (Length > TensionLength)
        {
            SetColor(TensionColor);
            CurrentSound = UtilGame.GetBool(UtilGame.SoundKey, true);
            if (CurrentSound && warning != null && !warning.IsPlaying) warning.Play();
        }
        else
        {
            SetColor(NormalColor);
            if (warning != null && warning.IsPlaying) warning.Stop();
        }
    }

    float SmoothLength() => PathSmoother != null ? PathSmoother.SmoothLength : 0f;

    void SetColor(Color c)
    {
        CurrentColor = c;
        if (LocalMaterial != null) LocalMaterial.Color = c;
    }

    protected override void OnDestroy() => LocalMaterial = null;
}
