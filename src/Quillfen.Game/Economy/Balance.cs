namespace Quillfen.Game.Economy;

/// <summary>Arithmetic on currency balances and rewards that stops at the ends instead of wrapping round.</summary>
public static class Balance
{
    /// <summary><paramref name="balance"/> plus <paramref name="amount"/>, held to 0..int.MaxValue; <paramref name="saturated"/> says it was.</summary>
    public static int Add(int balance, int amount, out bool saturated)
    {
        long sum = (long)balance + amount;
        int held = (int)Math.Clamp(sum, 0, int.MaxValue);
        saturated = held != sum;
        return held;
    }

    /// <summary>The product, held to the int range (a multiplied reward never wraps to a loss).</summary>
    public static int Multiply(int a, int b) => (int)Math.Clamp((long)a * b, int.MinValue, int.MaxValue);
}
