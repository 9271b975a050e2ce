using System.Collections;
using System.Globalization;
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.Tweening;
using Knotloom.Engine.UI;

namespace Knotloom.Game;

/// <summary>Shows a change of the coin balance: pooled coin sprites fly from a start point to the
/// coin counter while the label counts from the old balance to the new one. The hidden form moves
/// nothing visible and only counts the label. The stored balance has already changed when a flight
/// starts; the flight only brings the label up to date.</summary>
public sealed class CoinEffect : Component
{
    public Transform? m_Pos_Start;
    public Transform? m_Parent_Holder;
    public Text? coinUIText;
    public SceneObject? animatedCoinTemplate;
    public Transform? target;
    public int maxCoins = 10;
    public Queue<SceneObject> coinQueue = new();
    public float minAnimationDuration = 0.5f;
    public float maxAnimationDuration = 1f;
    public Ease easeType = Ease.InOutQuad;
    public float spread = 1f;
    public float delayShowTime;
    public Vector3 targetPosition;
    public bool currentSound = true;
    public Action? m_Anim_Done;
    int coinNumber;

    /// <summary>The value on the label; writing it also writes the label.</summary>
    public int CoinNumber
    {
        get => coinNumber;
        set
        {
            coinNumber = value;
            if (coinUIText != null) coinUIText.text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    protected override void Awake()
    {
        if (target != null) targetPosition = target.Position;
        PrepareCoins();
    }

    /// <summary>Fills the pool once; flights only borrow from it.</summary>
    public void PrepareCoins()
    {
        if (animatedCoinTemplate == null) return;
        var parent = m_Parent_Holder ?? Transform;
        for (int i = 0; i < maxCoins; i++)
        {
            var coin = SceneObject.Instantiate(animatedCoinTemplate, parent);
            coin.SetActive(false);
            coinQueue.Enqueue(coin);
        }
    }

    public void AddCoins(int startCoin, int finalCoin, Action? anim_Done)
    {
        m_Anim_Done = anim_Done;
        StartRoutine(Animate(StartPoint(), startCoin, finalCoin));
    }

    public void AddCoins(Transform pos_Start, int startCoin, int finalCoin, Action? anim_Done)
    {
        m_Anim_Done = anim_Done;
        StartRoutine(Animate(pos_Start.Position, startCoin, finalCoin));
    }

    /// <summary>The purchase form: nothing is seen to fly; the label counts towards the final value.</summary>
    public void AddCoins(Vector3 pos_End, int startCoin, int finalCoin, Action? anim_Done)
    {
        m_Anim_Done = anim_Done;
        targetPosition = pos_End;
        StartRoutine(AnimateNoneCoin(StartPoint(), startCoin, finalCoin));
    }

    public void AddCoins(Text? _coinUIText, Vector3 collectedCoinPosition, int startCoin, int finalCoin, Action? anim_Done)
    {
        m_Anim_Done = anim_Done;
        coinUIText = _coinUIText;
        StartRoutine(Animate(collectedCoinPosition, startCoin, finalCoin));
    }

    public void AddCoins(bool is_UI_In_Camera, Text? _coinUIText, Transform target, int startCoin, int finalCoin, Action? anim_Done)
    {
        m_Anim_Done = anim_Done;
        var p = target.Position;
        if (is_UI_In_Camera && Camera.Main != null) p = Camera.Main.WorldToScreenPoint(p);
        targetPosition = p;
        if (_coinUIText != null) coinUIText = _coinUIText;
        StartRoutine(Animate(StartPoint(), startCoin, finalCoin));
    }

    Vector3 StartPoint() => (m_Pos_Start ?? Transform).Position;

    /// <summary>Where coins fly to: the target's position when there is one, else <see cref="targetPosition"/>.</summary>
    public Vector3 Get_Position_Target() => target.IsAlive() ? target!.Position : targetPosition;

    public IEnumerator Animate(Vector3 collectedCoinPosition, int startCoin, int finalCoin)
        => Fly(collectedCoinPosition, startCoin, finalCoin, visible: true);

    public IEnumerator AnimateNoneCoin(Vector3 collectedCoinPosition, int startCoin, int finalCoin)
        => Fly(collectedCoinPosition, startCoin, finalCoin, visible: false);

    IEnumerator Fly(Vector3 from, int startCoin, int finalCoin, bool visible)
    {
        yield return Wait.RealSeconds(delayShowTime);

        int difference = Math.Abs(startCoin - finalCoin);
        int n = Math.Min(difference, maxCoins);
        if (n <= 0) n = maxCoins;
        if (startCoin == finalCoin) n = 1;
        int step = n <= 0 ? 0 : difference / n;
        int direction = finalCoin >= startCoin ? 1 : -1;
        CoinNumber = startCoin;

        // A coin the pool cannot lend is not sent, and the count is of the coins actually sent, so
        // the last one to land still puts the final value on the label and calls the completion.
        var sent = new List<SceneObject>(n);
        for (int i = 0; i < n && coinQueue.Count > 0; i++) sent.Add(coinQueue.Dequeue());
        int remaining = sent.Count;
        if (remaining == 0)
        {
            CoinNumber = finalCoin;
            m_Anim_Done?.Invoke();
            yield break;
        }

        var to = Get_Position_Target();
        foreach (var coin in sent)
        {
            coin.SetActive(visible);
            coin.Transform.Position = new Vector3(from.X + Rand.Range(-spread, spread), from.Y, from.Z);
            float duration = visible ? Rand.Range(minAnimationDuration, maxAnimationDuration) : Rand.Range(0f, 0.4f);
            var flying = coin;
            Tween.Move(coin.Transform, to, duration).SetEase(easeType).SetUpdate(true).OnComplete(() =>
            {
                flying.SetActive(false);
                coinQueue.Enqueue(flying);
                remaining--;
                if (visible && remaining == 9) PlaySoundCoinCollect();
                if (remaining != 0) CoinNumber += direction * step;
                else
                {
                    CoinNumber = finalCoin;
                    m_Anim_Done?.Invoke();
                }
            });
        }
    }

    public void PlaySoundCoinCollect()
    {
        currentSound = UtilGame.GetBool(UtilGame.SOUND_KEY, true);
        if (currentSound) SoundManager.Instance?.PlaySound_CoinCollect();
    }

    /// <summary>Sends a flight from 500 to 1000, for trying the effect out.</summary>
    public void TestCoinEffect() => AddCoins(500, 1000, null);
}
