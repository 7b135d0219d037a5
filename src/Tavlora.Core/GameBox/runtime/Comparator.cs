/*
 * Names the comparisons that ComparatorExtensions applies to a pair of values.
 */
namespace Tavlora.Core.GameBox.Runtime;

/// <summary>A designer-chosen comparison.</summary>
public enum Comparator
{
    more_equal = 0,
    more = 1,
    equal = 2,
    less = 3,
    less_equal = 4,
    not_equal = 5,
}
