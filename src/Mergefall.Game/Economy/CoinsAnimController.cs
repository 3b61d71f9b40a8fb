using System.Collections;
using System.Globalization;
using Mergefall.Engine;

namespace Mergefall;

/// <summary>
/// A coin balance that counts to its new value instead of jumping. All counters share
/// <see cref="GameManager.PreviousCoins"/>: the first one to notice a change counts it, the others
/// keep their labels until they are given a value themselves.
/// </summary>
public class CoinsAnimController : Component
{
    /// <summary>Scores and coins are written with commas between thousands, whatever the device language.</summary>
    public static readonly CultureInfo NumberCulture = CultureInfo.GetCultureInfo("en-GB");

    public Text? playerCoinsText_1;
    public Text? playerCoinsText_2;
    public Text? playerCoinsText_3;
    public int CountFPS = 30;
    public float Duration = 1f;
    public string NumberFormat = "N0";

    private int _value;
    private int _target;
    public Coroutine? CountingRoutine;

    public int Value
    {
        get => _value;
        set
        {
            UpdateText(value);
            _value = value;
        }
    }

    protected override void Awake()
    {
        _target = GameManager.PreviousCoins;
        Show(_target);
    }

    protected override void Update()
    {
        if (GameManager.PreviousCoins != GameManager.Coins) Value = GameManager.Coins;
    }

    /// <summary>Catches up with a balance changed while this counter was not looking.</summary>
    public void UpdateCoinsOnStart()
    {
        if (GameManager.PreviousCoins != GameManager.Coins) Value = GameManager.Coins;
    }

    protected override void OnDisable()
    {
        // A count cut short by the panel closing would leave a half-way figure for the next show.
        if (CountingRoutine != null && CountingRoutine.IsRunning) Show(_target);
        CountingRoutine = null;
    }

    private void UpdateText(int value)
    {
        if (CountingRoutine != null) StopCoroutine(CountingRoutine);
        CountingRoutine = null;
        int from = GameManager.PreviousCoins;
        _target = value;
        if (IsActiveAndEnabled) CountingRoutine = StartCoroutine(CountText(from, value));
        else Show(value);
        GameManager.PreviousCoins = GameManager.Coins;
    }

    private IEnumerator CountText(int from, int to)
    {
        // Another counter may have counted this change already: no count, but no stale label either.
        if (from == to)
        {
            Show(to);
            yield break;
        }
        float steps = Duration * CountFPS;
        if (steps <= 0)
        {
            Show(to);
            yield break;
        }
        var wait = new WaitForSeconds(1f / CountFPS);
        int step = (int)(to > from ? Math.Ceiling((to - (double)from) / steps) : Math.Floor((to - (double)from) / steps));
        if (to > from)
        {
            do
            {
                from = Math.Min(from + step, to);
                Show(from);
                yield return wait;
            } while (from < to);
        }
        else
        {
            do
            {
                from = Math.Max(from + step, to);
                Show(from);
                yield return wait;
            } while (from > to);
        }
    }

    private void Show(int amount)
    {
        string text = Format(amount, NumberFormat);
        if (playerCoinsText_1 != null) playerCoinsText_1.Value = text;
        if (playerCoinsText_2 != null) playerCoinsText_2.Value = text;
        if (playerCoinsText_3 != null) playerCoinsText_3.Value = text;
    }

    public static string Format(long amount, string format = "N0") => amount.ToString(format, NumberCulture);
}
