/*
 * Decides whether one type can stand in for another by trying, in turn, plain assignability, rank
 * among the numeric types, and a public conversion operator on either type.
 */
namespace Tavlora.Core.GameBox.Model;

/// <summary>Whether values of one type can be taken where another is expected.</summary>
internal static class TypeCast
{
    /// <summary>
    /// The order is the rule: a type casts only to later entries, so int (index 5) goes to long
    /// (7), but double (10) does not go to float (9).
    /// </summary>
    private static readonly Type[] Numbers =
    {
        typeof(byte), typeof(sbyte), typeof(char), typeof(short), typeof(ushort), typeof(int), typeof(uint),
        typeof(long), typeof(ulong), typeof(float), typeof(double),
    };

    public static bool IsCastableTo(Type? from, Type? to)
    {
        if (from is null || to is null)
        {
            return false;
        }

        if (to.IsAssignableFrom(from))
        {
            return true;
        }

        if (Array.IndexOf(Numbers, from) >= 0 && Array.IndexOf(Numbers, to) >= 0)
        {
            return Array.IndexOf(Numbers, from) <= Array.IndexOf(Numbers, to);
        }

        // Both calls seek an operator taking exactly from and returning to, as these are captured;
        // only the type searched differs.
        return HasConversion(from, to) || HasConversion(to, from);

        bool HasConversion(Type owner, Type _) => owner.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Any(m => (m.Name == "op_Implicit" || m.Name == "op_Explicit") && m.ReturnType == to
                && m.GetParameters() is { Length: 1 } p && p[0].ParameterType == from);
    }
}
