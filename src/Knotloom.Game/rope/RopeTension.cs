/*
 * Measures the smoothed length of a rope each frame and picks between its normal and its tension
 * colour. Awake settles the normal colour, Start gives the tube a material of its own, and from
 * then on both checks run from Update and paint through SetColor. The resting check shows the
 * tension colour for a limited time, while the drag check holds it and drives the warning sound.
 * Both share length and isExcessiveLength, so their order within a frame matters.
 */
using Knotloom.Engine;
using Knotloom.Engine.Rendering;
using Knotloom.Engine.Ropes;
using System.Collections;

namespace Knotloom.Game;

/// <summary>Tints a rope toward the tension colour when it is stretched past a fixed length, on
/// its own copy of the material. While a pin is dragged it also sounds the warning.</summary>
public sealed class RopeTension : Component
{
    public float minTension;
    public float maxTension = 0.2f;
    /// <summary>The rope's colour at rest; the level sets it from the rope's colour.</summary>
    public Color normalColor = Color.Green;
    public Color tensionColor = Color.Red;
    public float lerpFactor;
    public float length;
    /// <summary>
    /// True once the resting check has shown the tension colour long enough; it then paints the
    /// normal colour although the rope is still too long.
    /// </summary>
    public bool isExcessiveLength;
    public bool isCheckRopeLength = true;
    public bool isCheckRopeLengthWithMove;
    public bool currentSound = true;
    public RopeActor? rope;
    public RopePathSmoother? pathSmoother;
    public Material? localMaterial;
    public RopeSkinController? ropeSkinController;

    const float TensionLength = 3.75f;
    const float ExcessiveDelay = 1.5f;

    /// <summary>The colour shown now.</summary>
    public Color CurrentColor { get; private set; }

    protected override void Awake()
    {
        rope = GetComponent<RopeActor>();
        pathSmoother = GetComponent<RopePathSmoother>();
        ropeSkinController = GetComponentInParent<RopeSkinController>();
        // The normal colour is the colour of the skin material this rope wears.
        var material = ropeSkinController != null
            ? GameDataManager.Instance?.allRopeSkinData?.GetUsingRopeMaterial(ropeSkinController.m_RopeColorType)
            : null;
        // Without a skin controller or material, the colour already in the field stays.
        if (material != null) normalColor = material.Color;
        CurrentColor = normalColor;
    }

    protected override void Start()
    {
        var tube = GetComponent<TubeRenderer>();
        if (tube != null)
        {
            // Tinting a shared material would recolour everything else that wears it, so the tube
            // gets a copy, or a new material when it has none.
            localMaterial = tube.Material != null ? new Material(tube.Material) : new Material("Rope");
            tube.Material = localMaterial;
        }
        SetColor(normalColor);
    }

    protected override void Update()
    {
        if (isCheckRopeLength) CheckRopeLength();
        // Runs after the resting check so that its colour is the one left at the end of the frame.
        if (isCheckRopeLengthWithMove)
        {
            CheckRopeLengthWithMove();
            // Clearing the flag each frame keeps the resting check from treating the stretch as
            // already shown once the drag check is switched off.
            isExcessiveLength = false;
        }
    }

    void CheckRopeLength()
    {
        length = SmoothLength();
        // Exactly 3.75 still counts as relaxed; 3.76 does not.
        if (length > TensionLength)
        {
            if (isExcessiveLength) SetColor(normalColor);
            else
            {
                SetColor(tensionColor);
                StartRoutine(MarkExcessive());
            }
        }
        else
        {
            SetColor(normalColor);
            isExcessiveLength = false;
        }
    }

    IEnumerator MarkExcessive()
    {
        // The colour stays for 1.5 seconds before the flag turns it back to normal.
        yield return Wait.Seconds(ExcessiveDelay);
        isExcessiveLength = true;
    }

    void CheckRopeLengthWithMove()
    {
        length = SmoothLength();
        var warning = SoundManager.Instance?.sound_Warning;
        if (length > TensionLength)
        {
            SetColor(tensionColor);
            currentSound = UtilGame.GetBool(UtilGame.SOUND_KEY, true);
            // This runs every frame, so the IsPlaying test keeps the clip from being started over
            // and over.
            if (currentSound && warning != null && !warning.IsPlaying) warning.Play();
        }
        else
        {
            SetColor(normalColor);
            if (warning != null && warning.IsPlaying) warning.Stop();
        }
    }

    /// <summary>
    /// A rope without a smoother reports 0 and so never counts as stretched.
    /// </summary>
    float SmoothLength() => pathSmoother != null ? pathSmoother.SmoothLength : 0f;

    void SetColor(Color c)
    {
        CurrentColor = c;
        if (localMaterial != null) localMaterial.Color = c;
    }

    protected override void OnDestroy() => localMaterial = null;
}
