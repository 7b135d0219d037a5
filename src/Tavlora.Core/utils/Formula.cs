/*
 * Parses formula text into a tree of nodes and computes its value over a dictionary of named
 * values. The nested parser is a recursive descent over one shared position; it rejects bad
 * syntax, unknown functions and wrong argument counts before any evaluation. Evaluation walks the
 * tree from the root, passing the dictionary down, and each node converts its operands through the
 * shared helpers Num, Flag, TextOf and Compare. Function calls go through one table for their
 * argument counts and one switch for their work. Failures that the code detects are raised as
 * FormulaException with a message for designers.
 */
using System.Globalization;
using System.Text;

namespace Tavlora.Core.Utils;

/// <summary>A formula failed to parse or to evaluate; the message is the text shown to designers.</summary>
public sealed class FormulaException(string message) : Exception(message);

/// <summary>
/// The spreadsheet-style formulas of game definitions, parsed once into a tree and evaluated over named values.
/// </summary>
/// <remarks>
/// Numbers are exact decimals (<see cref="decimal"/>); a numeric result is rounded to 6 places, a half to the even
/// neighbour. Operators from loosest to tightest: || ; &amp;&amp; ; = == != &lt;&gt; ; &lt; &lt;= &gt; &gt;= ;
/// + - &amp; (text concatenation) ; * / % ; unary + - ; ^ (to the right). Texts are quoted with ' or ", the quote
/// doubled inside. Constants e, pi, true, false, null; IF, SWITCH and the spreadsheet functions by name in any case.
/// RAND and TODAY would differ between devices, so match formulas refuse them.
/// </remarks>
public sealed class Formula
{
    /// <summary>
    /// The tree is not changed after parsing and holds no values of an evaluation, so one formula
    /// can be evaluated repeatedly over different variables.
    /// </summary>
    private readonly Node _root;

    private Formula(string text, Node root)
    {
        Text = text;
        _root = root;
    }

    public string Text { get; }

    /// <summary>Parses a formula; throws <see cref="FormulaException"/> with the parser's message.</summary>
    public static Formula Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parser = new Parser(text);
        // Function names and argument counts are checked during this parse as well, so those
        // errors surface here and not in Evaluate.
        return new Formula(text, parser.ParseAll());
    }

    /// <summary>The distinct variable names the formula reads, in order of appearance.</summary>
    public List<string> GetVariableNames()
    {
        var names = new List<string>();
        _root.CollectVariables(names);
        return names;
    }

    /// <summary>Evaluates with the values bound by name (ordinal, case-sensitive); a number comes back as a decimal rounded to 6 places.</summary>
    public object? Evaluate(IReadOnlyDictionary<string, object?> variables)
    {
        var result = _root.Eval(variables);
        // Rounding is applied to the final result, not to intermediate numbers. 1/3*3 is
        // 0.9999999999999999999999999999 inside the tree and comes back as 1, while a comparison
        // within the formula sees the unrounded value.
        return result is decimal number ? decimal.Round(number, 6, MidpointRounding.ToEven) : result;
    }

    /// <summary>The names under which position i is bound: the letter with code 65 + i, and "V" followed by i + 1.</summary>
    public static Dictionary<string, object?> Positional(System.Collections.IList values)
    {
        var map = new Dictionary<string, object?>(StringComparer.Ordinal);
        for (var i = 0; i < values.Count; i++)
        {
            var value = ToFormulaValue(values[i]);
            // Both names share one converted value, so A and V1 cannot differ. From position 26
            // the letter runs on into characters such as [ (code 91), which the parser does not
            // accept in a name; V27 is the usable name there.
            map[((char)(65 + i)).ToString()] = value;
            map["V" + (i + 1).ToString(CultureInfo.InvariantCulture)] = value;
        }
        return map;
    }

    /// <summary>A value in the form formulas compute with: every number an exact decimal, texts and flags as they are.</summary>
    public static object? ToFormulaValue(object? value) => value switch
    {
        null => null,
        decimal d => d,
        Tavlora.Core.GameBox.Model.FixedPoint exact => (decimal)exact,
        float f => ToDecimal(f),
        double d => ToDecimal(d),
        sbyte or byte or short or ushort or int or uint or long or ulong => Convert.ToDecimal(value, CultureInfo.InvariantCulture),
        char c => c.ToString(),
        _ => value,
    };

    /// <summary>
    /// Brings a double into decimal range. NaN, the infinities and larger magnitudes become a
    /// FormulaException, which is also how results such as ASIN(2) are reported. The cast keeps
    /// about 15 significant digits.
    /// </summary>
    private static decimal ToDecimal(double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d) || Math.Abs(d) > (double)decimal.MaxValue)
            throw new FormulaException("The number " + d.ToString("R", CultureInfo.InvariantCulture) + " is out of range");
        return (decimal)d;
    }

    // ---- tree ----

    private abstract class Node
    {
        public abstract object? Eval(IReadOnlyDictionary<string, object?> vars);

        /// <summary>
        /// The default suits nodes that read no variable; a node with children must override it and
        /// pass the list on, or their variables go missing from GetVariableNames.
        /// </summary>
        public virtual void CollectVariables(List<string> names) { }
    }

    private sealed class Constant(object? value) : Node
    {
        public override object? Eval(IReadOnlyDictionary<string, object?> vars) => value;
    }

    private sealed class Variable(string name) : Node
    {
        public override object? Eval(IReadOnlyDictionary<string, object?> vars)
        {
            // A bound name wins over a constant. With five or more positional values, E is the
            // fifth value, while e still gives Euler's number because the lookup is
            // case-sensitive. The conversion is repeated here since Evaluate accepts dictionaries
            // that Positional did not build.
            if (vars.TryGetValue(name, out var value))
                return ToFormulaValue(value);
            return name.ToUpperInvariant() switch
            {
                "E" => (decimal)Math.E,
                "PI" => (decimal)Math.PI,
                "TRUE" => true,
                "FALSE" => false,
                "NULL" => null,
                _ => throw new FormulaException(string.Format(CultureInfo.InvariantCulture, "The value for variable {0} was not set!", name)),
            };
        }

        public override void CollectVariables(List<string> names)
        {
            // The check against the list keeps names distinct in order of first appearance, so A +
            // B + A gives A, B.
            if (!IsConstantName(name) && !names.Contains(name, StringComparer.Ordinal))
                names.Add(name);
        }
    }

    /// <summary>
    /// Upper-case E is deliberately absent from these names: position 4 is bound as E, so it counts
    /// as a variable. The flags and null are recognised in any case.
    /// </summary>
    private static bool IsConstantName(string name) =>
        name is "e" or "pi" or "PI" or "Pi" || name.Equals("true", StringComparison.OrdinalIgnoreCase)
        || name.Equals("false", StringComparison.OrdinalIgnoreCase) || name.Equals("null", StringComparison.OrdinalIgnoreCase);

    private sealed class Unary(string op, Node operand) : Node
    {
        public override object? Eval(IReadOnlyDictionary<string, object?> vars)
        {
            var value = operand.Eval(vars);
            // The last arm is unary plus, which still converts: +'5' gives the number 5, and +
            // before a null gives 0.
            return op switch
            {
                "-" => -Num(value, op),
                "!" => !Flag(value, op),
                _ => Num(value, op),
            };
        }

        public override void CollectVariables(List<string> names) => operand.CollectVariables(names);
    }

    private sealed class Binary(string op, Node left, Node right) : Node
    {
        public override object? Eval(IReadOnlyDictionary<string, object?> vars)
        {
            // These two return before the right side is evaluated when the left side decides. A =
            // 0 || 10 / A > 2 is therefore true for A = 0, with no division by zero.
            switch (op)
            {
                case "||":
                    return Flag(left.Eval(vars), op) || Flag(right.Eval(vars), op);
                case "&&":
                    return Flag(left.Eval(vars), op) && Flag(right.Eval(vars), op);
            }
            // From here on both operands are evaluated, left first, before the operator is chosen,
            // so an error in either one surfaces whatever the operator is.
            var a = left.Eval(vars);
            var b = right.Eval(vars);
            return op switch
            {
                "=" or "==" => Compare(a, b) == 0,
                "!=" or "<>" => Compare(a, b) != 0,
                "<" => Compare(a, b) < 0,
                "<=" => Compare(a, b) <= 0,
                ">" => Compare(a, b) > 0,
                ">=" => Compare(a, b) >= 0,
                "&" => TextOf(a) + TextOf(b),
                "+" => Checked(() => Num(a, op) + Num(b, op)),
                "-" => Checked(() => Num(a, op) - Num(b, op)),
                "*" => Checked(() => Num(a, op) * Num(b, op)),
                "/" => Checked(() => Num(a, op) / NonZero(Num(b, op))),
                "%" => Checked(() => Num(a, op) % NonZero(Num(b, op))),
                "^" => Power(Num(a, op), Num(b, op)),
                _ => throw new FormulaException("Unknown operator " + op),
            };
        }

        public override void CollectVariables(List<string> names)
        {
            left.CollectVariables(names);
            right.CollectVariables(names);
        }
    }

    /// <summary>
    /// The parser passes the name in upper case, which the switch in Functions.Invoke relies on,
    /// and has already checked the argument count.
    /// </summary>
    private sealed class Call(string name, List<Node> args) : Node
    {
        public override object? Eval(IReadOnlyDictionary<string, object?> vars) => Functions.Invoke(name, args, vars);

        public override void CollectVariables(List<string> names)
        {
            foreach (var arg in args)
                arg.CollectVariables(names);
        }
    }

    // ---- values ----

    internal static decimal Checked(Func<decimal> compute)
    {
        // The calculation comes in as a delegate so that its decimal overflow happens inside this
        // try. Other exceptions, such as the FormulaException for a division by zero, pass through
        // unchanged.
        try
        {
            return compute();
        }
        catch (OverflowException)
        {
            throw new FormulaException("The result is out of range");
        }
    }

    private static decimal NonZero(decimal d) => d == 0 ? throw new FormulaException("Division by zero") : d;

    internal static decimal Power(decimal x, decimal y)
    {
        // Whole exponents up to 1000 in magnitude are computed in decimal by repeated squaring,
        // which avoids the rounding of double. An exponent of 0 skips the loop and gives 1, for a
        // base of 0 too.
        if (y == decimal.Truncate(y) && Math.Abs(y) <= 1000)
        {
            var n = (int)Math.Abs(y);
            var result = 1m;
            var factor = x;
            try
            {
                // Each set bit of n multiplies in the matching square. For 2^10 the factor runs 2,
                // 4, 16, 256, the set bits pick 4 and 256, and the result is 1024.
                while (n > 0)
                {
                    if ((n & 1) == 1)
                        result *= factor;
                    n >>= 1;
                    // The factor is not squared after the last bit: 10^16 fits a decimal, but a
                    // further square would be 10^32 and raise an overflow for a valid result.
                    if (n > 0)
                        factor *= factor;
                }
            }
            catch (OverflowException)
            {
                throw new FormulaException("The result is out of range");
            }
            // A negative exponent inverts the positive power, so 2^-2 gives 0.25 and 0^-1 is
            // reported as a division by zero.
            return y < 0 ? 1m / NonZero(result) : result;
        }
        // Fractional and larger exponents go through double. A negative base with a fractional
        // exponent yields NaN, which ToDecimal turns into an out-of-range error.
        return ToDecimal(Math.Pow((double)x, (double)y));
    }

    /// <summary>
    /// The conversion for arithmetic is lenient: null counts as 0, true as 1, and a text is
    /// accepted when it reads as a number in the invariant culture, so '1,234' gives 1234. The
    /// second argument is the operator or function named in the error.
    /// </summary>
    internal static decimal Num(object? value, string where) => value switch
    {
        decimal d => d,
        bool b => b ? 1m : 0m,
        null => 0m,
        string s when decimal.TryParse(s, NumberStyles.Number, CultureInfo.InvariantCulture, out var parsed) => parsed,
        _ => throw new FormulaException(string.Format(CultureInfo.InvariantCulture, "Expected a number for {0}, received {1}", where, TypeName(value))),
    };

    /// <summary>
    /// Conditions are stricter than numbers: a number is true unless it is 0, but null and texts
    /// are refused, even the text 'true'.
    /// </summary>
    internal static bool Flag(object? value, string where) => value switch
    {
        bool b => b,
        decimal d => d != 0,
        _ => throw new FormulaException(string.Format(CultureInfo.InvariantCulture, "Expected Boolean for {0}, received {1}", where, TypeName(value))),
    };

    internal static string TypeName(object? value) => value switch
    {
        null => "Null",
        decimal => "Decimal",
        bool => "Boolean",
        string => "String",
        _ => value.GetType().Name,
    };

    /// <summary>
    /// Numbers are rounded to 6 places and lose trailing zeros, so 2.50 joins a text as 2.5 and 1/3
    /// as 0.333333. Null adds nothing to a concatenation.
    /// </summary>
    internal static string TextOf(object? value) => value switch
    {
        null => string.Empty,
        decimal d => decimal.Round(d, 6, MidpointRounding.ToEven).ToString("0.######", CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty,
    };

    /// <summary>
    /// Gives a negative, zero or positive number, of which callers use the sign alone. The kinds
    /// are tried from exact matches to text, so the order of these tests decides how mixed operands
    /// compare.
    /// </summary>
    internal static int Compare(object? a, object? b)
    {
        // Null equals nothing but null and sorts below every other value. Null = 0 is therefore
        // false, although arithmetic reads null as 0.
        if (a is null || b is null)
            return a is null && b is null ? 0 : a is null ? -1 : 1;
        if (a is decimal x && b is decimal y)
            return x.CompareTo(y);
        if (a is bool p && b is bool q)
            return p.CompareTo(q);
        if (a is decimal || b is decimal)
        {
            // A number meets a numeric text or a flag as numbers: 9 < '10' is true, and 1 = true
            // holds. A text that is no number falls through to the text comparison below.
            var other = a is decimal ? b : a;
            if (other is string s && decimal.TryParse(s, NumberStyles.Number, CultureInfo.InvariantCulture, out _)
                || other is bool)
                return Num(a, "comparison").CompareTo(Num(b, "comparison"));
        }
        // Two texts end up here even when both look numeric, so '10' sorts before '9'. The
        // comparison goes by character code and is case-sensitive.
        return string.CompareOrdinal(TextOf(a), TextOf(b));
    }

    // ---- parser ----

    private sealed class Parser(string text)
    {
        /// <summary>
        /// Index of the next unread character, shared by all the parse methods. Each one leaves it
        /// just behind what it consumed, so the order of their calls is the order of the text.
        /// </summary>
        private int _pos;

        /// <summary>
        /// The row index is the binding strength, loosest first, and ParseLevel recurses through
        /// it. Within a row a longer operator must precede its own prefix, or == would be read as =
        /// followed by a stray =.
        /// </summary>
        private static readonly string[][] Levels =
        [
            ["||"],
            ["&&"],
            ["==", "!=", "<>", "="],
            ["<=", ">=", "<", ">"],
            ["+", "-", "&"],
            ["*", "/", "%"],
        ];

        public Node ParseAll()
        {
            SkipSpace();
            if (_pos >= text.Length)
                throw new FormulaException("Empty expression");
            var node = ParseLevel(0);
            SkipSpace();
            // Text left over after a complete expression is an error, as in "1 2" or "(A))".
            if (_pos < text.Length)
                throw Unexpected();
            return node;
        }

        private FormulaException Unexpected()
        {
            // The position in the message counts from 0: in "1 + * 2" the token * is reported at
            // position 4.
            var token = _pos >= text.Length ? "<EOF>" : text[_pos].ToString();
            return new FormulaException(string.Format(CultureInfo.InvariantCulture, "Unexpected token {0} at position {1}", token, _pos));
        }

        private void SkipSpace()
        {
            while (_pos < text.Length && char.IsWhiteSpace(text[_pos]))
                _pos++;
        }

        /// <summary>
        /// Consumes and returns the first candidate found at the position, or returns null. The
        /// spaces before it are skipped in both cases, which ParseUnary depends on when it then
        /// looks for the word NOT.
        /// </summary>
        private string? TakeOperator(string[] candidates)
        {
            SkipSpace();
            foreach (var op in candidates)
            {
                if (string.CompareOrdinal(text, _pos, op, 0, op.Length) != 0)
                    continue;
                // "&" is concatenation only when it is not the start of "&&", "<" a comparison only when it does not start "<>".
                if (op == "&" && _pos + 1 < text.Length && text[_pos + 1] == '&')
                    continue;
                if (op == "<" && _pos + 1 < text.Length && text[_pos + 1] == '>')
                    continue;
                _pos += op.Length;
                return op;
            }
            return null;
        }

        /// <summary>
        /// Handles one row of operators and leaves tighter ones to the next level. In 1 + 2 * 3 the
        /// + row reads 1, then asks the * row for its right side and gets 2 * 3 as one node, which
        /// makes 7.
        /// </summary>
        private Node ParseLevel(int level)
        {
            if (level == Levels.Length)
                return ParseUnary();
            var left = ParseLevel(level + 1);
            // The right side is read one level tighter and the loop folds each result into the
            // left, so equal operators group from the left: 10 - 3 - 2 is 5.
            while (TakeOperator(Levels[level]) is { } op)
                left = new Binary(op, left, ParseLevel(level + 1));
            return left;
        }

        private Node ParseUnary()
        {
            // The operand is parsed by this method again, so signs can be stacked. As powers are
            // parsed below it, -2^2 is -(2^2), which gives -4.
            if (TakeOperator(["-", "+", "!"]) is { } op)
                return new Unary(op, ParseUnary());
            // The word NOT before an operand (not a call) negates it, as stored formulas write it.
            if (_pos + 3 < text.Length && string.Compare(text, _pos, "NOT", 0, 3, StringComparison.OrdinalIgnoreCase) == 0
                && char.IsWhiteSpace(text[_pos + 3]))
            {
                var after = _pos + 3;
                while (after < text.Length && char.IsWhiteSpace(text[after]))
                    after++;
                // Before a parenthesis the word is left for ParsePrimary, which reads NOT (A) as a
                // function call. In the other form it binds as tightly as a sign, so NOT A = B
                // means (NOT A) = B.
                if (after < text.Length && text[after] != '(')
                {
                    _pos = after;
                    return new Unary("!", ParseUnary());
                }
            }
            return ParsePower();
        }

        private Node ParsePower()
        {
            var left = ParsePrimary();
            // Reading the right side through ParseUnary allows a sign, as in 2^-1, and groups to
            // the right, since that path returns here: 2^3^2 is 2^9, or 512.
            if (TakeOperator(["^"]) != null)
                return new Binary("^", left, ParseUnary());
            return left;
        }

        private Node ParsePrimary()
        {
            SkipSpace();
            if (_pos >= text.Length)
                throw Unexpected();
            var c = text[_pos];
            if (c == '(')
            {
                _pos++;
                var inner = ParseLevel(0);
                Expect(')');
                return inner;
            }
            // A dot starts a number when a digit follows it, so .5 is accepted and a lone dot is
            // an unexpected token.
            if (char.IsAsciiDigit(c) || c == '.' && _pos + 1 < text.Length && char.IsAsciiDigit(text[_pos + 1]))
                return ParseNumber();
            if (c is '\'' or '"')
                return ParseText(c);
            if (char.IsAsciiLetter(c) || c == '_')
            {
                var start = _pos;
                while (_pos < text.Length && (char.IsAsciiLetterOrDigit(text[_pos]) || text[_pos] == '_'))
                    _pos++;
                var name = text[start.._pos];
                // Spaces may stand between a name and its parenthesis. What follows decides the
                // meaning: PI() is a function call, while PI alone is a name resolved at
                // evaluation.
                SkipSpace();
                if (_pos < text.Length && text[_pos] == '(')
                {
                    _pos++;
                    var args = new List<Node>();
                    SkipSpace();
                    if (_pos < text.Length && text[_pos] == ')')
                    {
                        _pos++;
                    }
                    else
                    {
                        while (true)
                        {
                            // After a comma another argument is required, so F(1,) fails on the
                            // closing parenthesis.
                            args.Add(ParseLevel(0));
                            SkipSpace();
                            if (_pos < text.Length && text[_pos] == ',')
                            {
                                _pos++;
                                continue;
                            }
                            Expect(')');
                            break;
                        }
                    }
                    // Checking here makes an unknown name or a wrong count a parse error, even in
                    // a branch that evaluation would not reach. The upper-case name matches the
                    // labels in Invoke.
                    Functions.Check(name, args.Count);
                    return new Call(name.ToUpperInvariant(), args);
                }
                return new Variable(name);
            }
            throw Unexpected();
        }

        private void Expect(char c)
        {
            SkipSpace();
            if (_pos >= text.Length || text[_pos] != c)
                throw Unexpected();
            _pos++;
        }

        private Node ParseNumber()
        {
            // Reads digits with at most one dot and no sign or exponent. A minus is a Unary node,
            // and 1e5 fails because e5 is left over after the 1.
            var start = _pos;
            while (_pos < text.Length && char.IsAsciiDigit(text[_pos]))
                _pos++;
            if (_pos < text.Length && text[_pos] == '.')
            {
                _pos++;
                while (_pos < text.Length && char.IsAsciiDigit(text[_pos]))
                    _pos++;
            }
            // Digits alone can still fail here when the number exceeds the decimal range; it is
            // then reported as an unexpected token at its start.
            if (!decimal.TryParse(text.AsSpan(start, _pos - start), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value))
                throw new FormulaException(string.Format(CultureInfo.InvariantCulture, "Unexpected token {0} at position {1}", text[start.._pos], start));
            return new Constant(value);
        }

        private Node ParseText(char quote)
        {
            var start = _pos;
            _pos++;
            var builder = new StringBuilder();
            while (_pos < text.Length)
            {
                if (text[_pos] == quote)
                {
                    // A doubled quote stands for one quote character, so 'it''s' gives it's. The
                    // other kind of quote needs no doubling, and a backslash has no special
                    // meaning.
                    if (_pos + 1 < text.Length && text[_pos + 1] == quote)
                    {
                        builder.Append(quote);
                        _pos += 2;
                        continue;
                    }
                    _pos++;
                    return new Constant(builder.ToString());
                }
                builder.Append(text[_pos++]);
            }
            // An unclosed text is reported with the position of its opening quote, not with the
            // end of the input.
            throw new FormulaException(string.Format(CultureInfo.InvariantCulture, "Unexpected token {0} at position {1}", "<EOF>", start));
        }
    }

    // ---- functions ----

    private static class Functions
    {
        /// <summary>
        /// Smallest and largest argument count per function. A new function needs an entry here and
        /// an upper-case label in Invoke: without the entry it is refused at parsing, without the
        /// label at evaluation.
        /// </summary>
        private static readonly Dictionary<string, (int min, int max)> Arity = new(StringComparer.OrdinalIgnoreCase)
        {
            ["ABS"] = (1, 1), ["ACOS"] = (1, 1), ["ACOT"] = (1, 1), ["AND"] = (1, int.MaxValue), ["ASIN"] = (1, 1),
            ["ATAN"] = (1, 1), ["ATAN2"] = (2, 2), ["AVERAGE"] = (1, int.MaxValue), ["BITAND"] = (2, 2),
            ["BITLSHIFT"] = (2, 2), ["BITNOT"] = (1, 1), ["BITOR"] = (2, 2), ["BITRSHIFT"] = (2, 2), ["BITXOR"] = (2, 2),
            ["BOOL"] = (1, 1), ["CEILING"] = (1, 1), ["CHAR"] = (1, 1), ["CODE"] = (1, 1), ["CONCAT"] = (1, int.MaxValue),
            ["COS"] = (1, 1), ["COSH"] = (1, 1), ["COT"] = (1, 1), ["COTH"] = (1, 1), ["CSC"] = (1, 1), ["DEGREES"] = (1, 1),
            ["EXP"] = (1, 1), ["FACT"] = (1, 1), ["FIND"] = (2, 3), ["FLOOR"] = (1, 1), ["IF"] = (3, 3), ["INT"] = (1, 1),
            ["ISBLANK"] = (1, 1), ["ISNUMBER"] = (1, 1), ["LEFT"] = (1, 2), ["LEN"] = (1, 1), ["LN"] = (1, 1),
            ["LOG10"] = (1, 1), ["LOWER"] = (1, 1), ["LPAD"] = (3, 3), ["MAX"] = (1, int.MaxValue), ["MID"] = (3, 3),
            ["MIN"] = (1, int.MaxValue), ["MOD"] = (2, 2), ["NOT"] = (1, 1), ["OR"] = (1, int.MaxValue), ["PI"] = (0, 0),
            ["POWER"] = (2, 2), ["PROPER"] = (1, 1), ["RADIANS"] = (1, 1), ["RAND"] = (0, 0), ["REPLACE"] = (4, 4),
            ["REPT"] = (2, 2), ["REVERSE"] = (1, 1), ["RIGHT"] = (1, 2), ["ROUND"] = (1, 2), ["RPAD"] = (3, 3),
            ["SEARCH"] = (2, 3), ["SEC"] = (1, 1), ["SIN"] = (1, 1), ["SINH"] = (1, 1), ["SQRT"] = (1, 1),
            ["SUBSTITUTE"] = (3, 4), ["SUM"] = (1, int.MaxValue), ["SWITCH"] = (4, int.MaxValue), ["TAN"] = (1, 1),
            ["TANH"] = (1, 1), ["TEXT"] = (1, 2), ["TODAY"] = (0, 0), ["TRIM"] = (1, 1), ["UPPER"] = (1, 1),
            ["VALUE"] = (1, 1), ["XOR"] = (1, int.MaxValue),
        };

        public static void Check(string name, int count)
        {
            if (!Arity.TryGetValue(name, out var arity))
                throw new FormulaException(string.Format(CultureInfo.InvariantCulture, "Function {0} does not exist", name));
            if (count < arity.min || count > arity.max)
                throw new FormulaException(string.Format(CultureInfo.InvariantCulture, "Function {0} takes {1} arguments, received {2}",
                    name, arity.min == arity.max ? arity.min.ToString(CultureInfo.InvariantCulture)
                        : arity.min.ToString(CultureInfo.InvariantCulture) + " or more", count));
            // The total must be even: one value, pairs of match and result, and a closing default.
            // SWITCH(A, 1, 'x', 'none') has 4 arguments, the minimum.
            if (name.Equals("SWITCH", StringComparison.OrdinalIgnoreCase) && count % 2 != 0)
                throw new FormulaException("Function SWITCH needs an odd number of arguments after the value");
        }

        public static object? Invoke(string name, List<Node> args, IReadOnlyDictionary<string, object?> vars)
        {
            // The helpers evaluate an argument when they are called, not beforehand, so a case
            // controls which arguments run. Calling one twice repeats the evaluation with the same
            // result, since nodes change nothing.
            object? Arg(int i) => args[i].Eval(vars);
            decimal N(int i) => Num(Arg(i), name);
            string T(int i) => TextOf(Arg(i));
            int I(int i) => (int)Checked(() => decimal.Truncate(N(i)));
            // Runs a one-argument function in double and converts back. Domain errors such as
            // ACOS(2) and infinities such as COT(0) end as the out-of-range error of ToDecimal.
            decimal D(Func<double, double> f) => ToDecimal(f((double)N(0)));
            IEnumerable<object?> All() => args.Select(a => a.Eval(vars));

            switch (name)
            {
                case "IF":
                {
                    var condition = Arg(0);
                    // The condition must be a real flag, unlike in AND or NOT, which accept
                    // numbers: IF(1, 2, 3) fails, while IF(BOOL(1), 2, 3) gives 2.
                    if (condition is not bool flag)
                        throw new FormulaException(string.Format(CultureInfo.InvariantCulture,
                            "Incorrect condition type for function IF. Expected Boolean, received {0}", TypeName(condition)));
                    // The chosen branch alone is evaluated, so IF(A = 0, 0, 10 / A) does not
                    // divide by zero.
                    return flag ? Arg(1) : Arg(2);
                }
                case "SWITCH":
                {
                    var value = Arg(0);
                    // Pairs are tried in order and the first match wins; later matches and results
                    // are not evaluated. The bound i + 1 < args.Count leaves the last argument out
                    // of the pairs as the default.
                    for (var i = 1; i + 1 < args.Count; i += 2)
                        if (Compare(value, Arg(i)) == 0)
                            return Arg(i + 1);
                    return Arg(args.Count - 1);
                }
                // Evaluation stops at the first false here, and at the first true for OR. XOR
                // needs every argument and is true for an odd number of true ones.
                case "AND": return args.All(a => Flag(a.Eval(vars), name));
                case "OR": return args.Any(a => Flag(a.Eval(vars), name));
                case "XOR": return All().Count(v => Flag(v, name)) % 2 == 1;
                case "NOT": return !Flag(Arg(0), name);
                case "BOOL": return Flag(Arg(0), name);
                case "ABS": return Math.Abs(N(0));
                // Rounds down and not toward zero, so INT(-2.5) is -3.
                case "INT": return decimal.Floor(N(0));
                case "FLOOR": return decimal.Floor(N(0));
                case "CEILING": return decimal.Ceiling(N(0));
                case "ROUND":
                    // A half moves away from zero, so ROUND(2.5) is 3, unlike the half-to-even
                    // rounding of the final result. The clamp keeps the places within the 0 to 28
                    // that decimal.Round accepts.
                    return decimal.Round(N(0), args.Count > 1 ? Math.Clamp(I(1), 0, 28) : 0, MidpointRounding.AwayFromZero);
                case "MOD":
                {
                    var b = N(1);
                    if (b == 0)
                        throw new FormulaException("Division by zero");
                    var r = N(0) % b;
                    // The result takes the sign of the divisor: MOD(-7, 3) has the remainder -1
                    // and returns 2. The % operator keeps the sign of the left side and gives -1.
                    return r != 0 && (r < 0) != (b < 0) ? r + b : r;
                }
                case "SUM": return Checked(() => All().Sum(v => Num(v, name)));
                // Divides by the number of arguments, nulls included, so AVERAGE(4, null) is 2.
                case "AVERAGE": return Checked(() => All().Sum(v => Num(v, name)) / args.Count);
                case "MAX": return All().Select(v => Num(v, name)).Max();
                case "MIN": return All().Select(v => Num(v, name)).Min();
                case "POWER": return Power(N(0), N(1));
                case "SQRT": return N(0) < 0 ? throw new FormulaException("SQRT of a negative number") : D(Math.Sqrt);
                case "EXP": return D(Math.Exp);
                case "LN": return N(0) <= 0 ? throw new FormulaException("LN of a number not above 0") : D(Math.Log);
                case "LOG10": return N(0) <= 0 ? throw new FormulaException("LOG10 of a number not above 0") : D(Math.Log10);
                case "FACT":
                {
                    var n = I(0);
                    if (n < 0)
                        throw new FormulaException("FACT of a negative number");
                    var r = 1m;
                    // The largest result that fits a decimal is 27!; at i = 28 the product
                    // overflows, so a huge n ends there with an error and does not keep looping.
                    for (var i = 2; i <= n; i++)
                        r = Checked(() => r * i);
                    return r;
                }
                case "PI": return (decimal)Math.PI;
                case "SIN": return D(Math.Sin);
                case "COS": return D(Math.Cos);
                case "TAN": return D(Math.Tan);
                case "ASIN": return D(Math.Asin);
                case "ACOS": return D(Math.Acos);
                case "ATAN": return D(Math.Atan);
                // The first argument is x and the second y, the reverse of Math.Atan2, so ATAN2(0,
                // 1) is a quarter turn, about 1.570796.
                case "ATAN2": return ToDecimal(Math.Atan2((double)N(1), (double)N(0)));
                // This form yields angles between 0 and pi, so ACOT(-1) is about 2.356194 and not
                // negative.
                case "ACOT": return D(x => Math.PI / 2 - Math.Atan(x));
                case "SINH": return D(Math.Sinh);
                case "COSH": return D(Math.Cosh);
                case "TANH": return D(Math.Tanh);
                case "COT": return D(x => 1 / Math.Tan(x));
                case "COTH": return D(x => 1 / Math.Tanh(x));
                case "CSC": return D(x => 1 / Math.Sin(x));
                case "SEC": return D(x => 1 / Math.Cos(x));
                case "DEGREES": return D(x => x * 180 / Math.PI);
                case "RADIANS": return D(x => x * Math.PI / 180);
                case "BITAND": return (decimal)(Bits(N(0)) & Bits(N(1)));
                case "BITOR": return (decimal)(Bits(N(0)) | Bits(N(1)));
                case "BITXOR": return (decimal)(Bits(N(0)) ^ Bits(N(1)));
                case "BITNOT": return (decimal)~Bits(N(0));
                // C# uses only the low six bits of a shift count on a long, so 64 would shift by
                // 0; the clamp stops at 63 instead.
                case "BITLSHIFT": return (decimal)(Bits(N(0)) << Math.Clamp(I(1), 0, 63));
                case "BITRSHIFT": return (decimal)(Bits(N(0)) >> Math.Clamp(I(1), 0, 63));
                case "CHAR": return ((char)Math.Clamp(I(0), 0, 0xFFFF)).ToString();
                case "CODE": return T(0) is { Length: > 0 } code ? (decimal)code[0] : throw new FormulaException("CODE of an empty text");
                case "CONCAT": return string.Concat(All().Select(TextOf));
                case "LEN": return (decimal)T(0).Length;
                case "LOWER": return T(0).ToLowerInvariant();
                case "UPPER": return T(0).ToUpperInvariant();
                case "PROPER": return CultureInfo.InvariantCulture.TextInfo.ToTitleCase(T(0).ToLowerInvariant());
                // Runs of spaces inside the text shrink to one as well as those at the ends being
                // removed. Tabs and line breaks stay.
                case "TRIM": return string.Join(' ', T(0).Split(' ', StringSplitOptions.RemoveEmptyEntries));
                case "REVERSE": return new string(T(0).Reverse().ToArray());
                case "LEFT": { var s = T(0); return s[..Math.Clamp(args.Count > 1 ? I(1) : 1, 0, s.Length)]; }
                case "RIGHT": { var s = T(0); var n = Math.Clamp(args.Count > 1 ? I(1) : 1, 0, s.Length); return s[(s.Length - n)..]; }
                case "MID":
                {
                    var s = T(0);
                    // Positions count from 1 for the designer. MID('abcde', 2, 3) starts at index
                    // 1 and gives bcd; the clamps make a start past the end return an empty text.
                    var start = Math.Clamp(I(1) - 1, 0, s.Length);
                    return s.Substring(start, Math.Clamp(I(2), 0, s.Length - start));
                }
                case "REPT": return string.Concat(Enumerable.Repeat(T(0), Math.Clamp(I(1), 0, 10000)));
                // An empty pad must be caught before Pad, whose fill loop would never grow and so
                // never end.
                case "LPAD": { var s = T(0); var pad = T(2); return pad.Length == 0 ? s : Pad(s, I(1), pad, true); }
                case "RPAD": { var s = T(0); var pad = T(2); return pad.Length == 0 ? s : Pad(s, I(1), pad, false); }
                // The text to look for is the first argument and the text searched the second,
                // while Find takes them the other way round. FIND is case-sensitive, SEARCH is
                // not.
                case "FIND": return Find(T(1), T(0), args.Count > 2 ? I(2) : 1, StringComparison.Ordinal);
                case "SEARCH": return Find(T(1), T(0), args.Count > 2 ? I(2) : 1, StringComparison.OrdinalIgnoreCase);
                case "REPLACE":
                {
                    var s = T(0);
                    var start = Math.Clamp(I(1) - 1, 0, s.Length);
                    // The count is cut to what remains after the start. REPLACE('abcdef', 2, 3,
                    // 'X') keeps a, drops bcd and gives aXef.
                    var count = Math.Clamp(I(2), 0, s.Length - start);
                    return s[..start] + T(3) + s[(start + count)..];
                }
                case "SUBSTITUTE":
                {
                    var s = T(0);
                    var old = T(1);
                    // An empty search text returns the input, because string.Replace throws on an
                    // empty old value.
                    if (old.Length == 0)
                        return s;
                    if (args.Count < 4)
                        return s.Replace(old, T(2), StringComparison.Ordinal);
                    var nth = I(3);
                    var at = -1;
                    for (var i = 0; i < nth; i++)
                    {
                        // Searching on from at + 1 finds the next occurrence. SUBSTITUTE('a-b-c',
                        // '-', '+', 2) stops at index 1, then 3, and gives a-b+c; with fewer
                        // occurrences than asked, the text comes back unchanged.
                        at = s.IndexOf(old, at + 1, StringComparison.Ordinal);
                        if (at < 0)
                            return s;
                    }
                    return s[..at] + T(2) + s[(at + old.Length)..];
                }
                case "TEXT": return T(0);
                case "VALUE":
                    // Stricter than Num: null and an empty text both arrive as an empty string and
                    // fail here, where arithmetic would read null as 0.
                    return decimal.TryParse(T(0), NumberStyles.Number, CultureInfo.InvariantCulture, out var v)
                        ? v : throw new FormulaException("VALUE of a text that is no number: " + T(0));
                case "ISBLANK": return Arg(0) is null || Arg(0) is string { Length: 0 };
                // Looks at the kind of value and not its content, so the text '5' is no number.
                case "ISNUMBER": return Arg(0) is decimal;
                case "RAND":
                case "TODAY":
                    // Both names are in the arity table, so a formula with them parses and fails
                    // with this message when the call is evaluated.
                    throw new FormulaException(string.Format(CultureInfo.InvariantCulture,
                        "Function {0} gives a different value on every device and cannot be used in a match", name));
                default:
                    throw new FormulaException(string.Format(CultureInfo.InvariantCulture, "Function {0} does not exist", name));
            }
        }

        /// <summary>
        /// The range is tested before the cast so that the message is a FormulaException. Negative
        /// numbers are allowed and use two's complement: BITNOT(5) is -6.
        /// </summary>
        private static long Bits(decimal d) => d == decimal.Truncate(d) && d >= long.MinValue && d <= long.MaxValue
            ? (long)d : throw new FormulaException("Bit functions take whole numbers");

        private static string Pad(string s, int length, string pad, bool left)
        {
            length = Math.Clamp(length, 0, 10000);
            // The length is exact, not a minimum, so a longer text is cut at its end:
            // LPAD('abcdef', 3, '0') gives abc.
            if (s.Length >= length)
                return s[..length];
            var fill = new StringBuilder();
            while (fill.Length < length - s.Length)
                fill.Append(pad);
            // Whole copies of the pad may overshoot and are cut to size. LPAD(7, 4, 'ab') needs 3
            // characters, builds abab, keeps aba and returns aba7.
            var padding = fill.ToString()[..(length - s.Length)];
            return left ? padding + s : s + padding;
        }

        private static decimal Find(string within, string what, int start, StringComparison comparison)
        {
            // A start one past the last character is allowed, as IndexOf accepts that index;
            // anything further is refused before IndexOf would throw.
            if (start < 1 || start > within.Length + 1)
                throw new FormulaException("The start position is outside the text");
            var at = within.IndexOf(what, start - 1, comparison);
            // Converts the index back to a position counted from 1, so FIND('b', 'abc') is 2. A
            // missing text is an error and not 0.
            return at < 0 ? throw new FormulaException("The text " + what + " was not found") : at + 1;
        }
    }
}
