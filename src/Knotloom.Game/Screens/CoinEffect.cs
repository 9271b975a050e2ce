using System.Collections;
using System.Globalization;
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Tweening;
using Knotloom.Engine.UI;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Screens;

/// <summary>Shows a change of the coin balance: pooled coin sprites fly from a start point to the
/// coin counter while the label counts from the old balance to the new one. The hidden form moves
/// nothing visible and only counts the label. The stored balance has already changed when a flight
/// starts; the flight only brings the label up to date.</summary>
public sealed class CoinEffect : Component
{
    public Transform? PosStart;
    public Transform? ParentHolder;
    public Text? CoinUIText;
    public SceneObject? AnimatedCoinTemplate;
    public Transform? Target;
    public int MaxCoins = 10;
    public Queue<SceneObject> CoinQueue = new();
    public float MinAnimationDuration = 0.5f;
    public float MaxAnimationDuration = 1f;
    public Ease EaseType = Ease.InOutQuad;
    public float Spread = 1f;
    public float DelayShowTime;
    public Vector3 TargetPosition;
    public bool CurrentSound = true;
    public Action? DoneAnimation;
    int _coinNumber;

    /// <summary>The value on the label; writing it also writes the label.</summary>
    public int CoinNumber
    {
        get => _coinNumber;
        set
        {
            _coinNumber = value;
            if (CoinUIText != null) CoinUIText.Value = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void Awake()
    {
        if (Target != null) TargetPosition = Target.Position;
        PrepareCoins();
    }

    /// <summary>Fills the pool once; flights only borrow from it.</summary>
    public void PrepareCoins()
    {
        if (AnimatedCoinTemplate == null) return;
        var parent = ParentHolder ?? Transform;
        for (int i = 0; i < MaxCoins; i++)
        {
            var coin = SceneObject.Instantiate(AnimatedCoinTemplate, parent);
            coin.SetActive(false);
            CoinQueue.Enqueue(coin);
        }
    }

    public void AddCoins(int startCoin, int finalCoin, Action? animationDone)
    {
        DoneAnimation = animationDone;
        StartRoutine(Animate(StartPoint(), startCoin, finalCoin));
    }

    public void AddCoins(Transform posStart, int startCoin, int finalCoin, Action? animationDone)
    {
        DoneAnimation = animationDone;
        StartRoutine(Animate(posStart.Position, startCoin, finalCoin));
    }

    /// <summary>The purchase form: nothing is seen to fly; the label counts towards the final value.</summary>
    public void AddCoins(Vector3 posEnd, int startCoin, int finalCoin, Action? animationDone)
    {
        DoneAnimation = animationDone;
        TargetPosition = posEnd;
        StartRoutine(AnimateNoneCoin(StartPoint(), startCoin, finalCoin));
    }

    public void AddCoins(Text? coinUIText, Vector3 collectedCoinPosition, int startCoin, int finalCoin, Action? animationDone)
    {
        DoneAnimation = animationDone;
        CoinUIText = coinUIText;
        StartRoutine(Animate(collectedCoinPosition, startCoin, finalCoin));
    }

    public void AddCoins(bool isUIInCamera, Text? coinUIText, Transform target, int startCoin, int finalCoin, Action? animationDone)
    {
        DoneAnimation = animationDone;
        var p = target.Position;
        if (isUIInCamera && Camera.Main != null) p = Camera.Main.WorldToScreenPoint(p);
        TargetPosition = p;
        if (coinUIText != null) CoinUIText = coinUIText;
        StartRoutine(Animate(StartPoint(), startCoin, finalCoin));
    }

    Vector3 StartPoint() => (PosStart ?? Transform).Position;

    /// <summary>Where coins fly to: the target's position when there is one, else <see cref="TargetPosition"/>.</summary>
    public Vector3 GetPositionTarget() => Target.IsAlive() ? Target!.Position : TargetPosition;

    public IEnumerator Animate(Vector3 collectedCoinPosition, int startCoin, int finalCoin)
        => Fly(collectedCoinPosition, startCoin, finalCoin, visible: true);

    public IEnumerator AnimateNoneCoin(Vector3 collectedCoinPosition, int startCoin, int finalCoin)
        => Fly(collectedCoinPosition, startCoin, finalCoin, visible: false);

    IEnumerator Fly(Vector3 from, int startCoin, int finalCoin, bool visible)
    {
        yield return Wait.RealSeconds(DelayShowTime);

        int difference = Math.Abs(startCoin - finalCoin);
        int n = Math.Min(difference, MaxCoins);
        if (n <= 0) n = MaxCoins;
        if (startCoin == finalCoin) n = 1;
        int step = n <= 0 ? 0 : difference / n;
        int direction = finalCoin >= startCoin ? 1 : -1;
        CoinNumber = startCoin;

        // A coin the pool cannot lend is not sent, and the count is of the coins actually sent, so
        // the last one to land still puts the final value on the label and calls the completion.
        var sent = new List<SceneObject>(n);
        for (int i = 0; i < n && CoinQueue.Count > 0; i++) sent.Add(CoinQueue.Dequeue());
        int remaining = sent.Count;
        if (remaining == 0)
        {
            CoinNumber = finalCoin;
            DoneAnimation?.Invoke();
            yield break;
        }

        var to = GetPositionTarget();
        foreach (var coin in sent)
        {
            coin.SetActive(visible);
            coin.Transform.Position = new Vector3(from.X + Rand.Range(-Spread, Spread), from.Y, from.Z);
            float duration = visible ? Rand.Range(MinAnimationDuration, MaxAnimationDuration) : Rand.Range(0f, 0.4f);
            var flying = coin;
            Tween.Move(coin.Transform, to, duration).SetEase(EaseType).SetUpdate(true).OnComplete(() =>
            {
                flying.SetActive(false);
                CoinQueue.Enqueue(flying);
                remaining--;
                if (visible && remaining == 9) PlaySoundCoinCollect();
                if (remaining != 0) CoinNumber += direction * step;
                else
                {
                    CoinNumber = finalCoin;
                    DoneAnimation?.Invoke();
                }
            });
        }
    }

    public void PlaySoundCoinCollect()
    {
        CurrentSound = UtilGame.GetBool(UtilGame.SoundKey, true);
        if (CurrentSound) SoundManager.Instance?.PlaySoundCoinCollect();
    }

    /// <summary>Sends a flight from 500 to 1000, for trying the effect out.</summary>
    public void TestCoinEffect() => AddCoins(500, 1000, null);
}
