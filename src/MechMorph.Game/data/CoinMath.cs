namespace MechMorph.Game.Data;

/// <summary>Coin sums stop at the ends of the integer range: a reward never wraps a large balance negative.</summary>
public static class CoinMath
{
    public static int Add(int balance, int amount) => (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);
}
