/*
 * Lists which top-level types depend on which others by reading compiled libraries with
 * Mono.Cecil. For each namespaced type, Collect walks its declaration, members and nested types,
 * and hands method bodies to Method. Both pass what they find to Add, which breaks composite types
 * down into plain ones in a shared set. Of then lifts each found type to its outermost declaring
 * type and records the pair by name.
 */
using Mono.Cecil;

namespace Tavlora.Architecture.Tests;

/// <summary>Every type a compiled type uses: in its declaration, its members' signatures and its method bodies.</summary>
/// <remarks>
/// Nested and compiler-made types (lambdas, iterators, async state machines) count as part of the type that
/// declares them; generic arguments, arrays and references count as the types they are made of.
/// </remarks>
internal static class TypeReferences
{
    /// <summary>Pairs of (using type, used type), both top-level full names, for every type of the libraries.</summary>
    public static SortedSet<(string From, string FromNamespace, string To, string ToNamespace)> Of(IEnumerable<string> libraryPaths)
    {
        // Sorted and free of duplicates, so the result does not depend on the order of the
        // libraries or of their members.
        var pairs = new SortedSet<(string, string, string, string)>();
        foreach (var path in libraryPaths)
        {
            // The module is disposed after each library, so the pairs keep names as strings and no
            // Cecil objects.
            using var module = ModuleDefinition.ReadModule(path);
            foreach (var type in module.Types)
            {
                // module.Types holds top-level types only; nested ones are reached through
                // Collect. Types in the global namespace, such as <Module>, are left out.
                if (string.IsNullOrEmpty(type.Namespace))
                    continue;
                var used = new HashSet<TypeReference>();
                Collect(type, used);
                foreach (var target in used)
                {
                    // Lift first, then test the namespace: Cecil gives a nested type an empty
                    // namespace, so Outer/Inner would otherwise be dropped instead of counting as
                    // Outer. A type's uses of itself or its own nested types give no pair.
                    var top = TopLevel(target);
                    if (string.IsNullOrEmpty(top.Namespace) || top.FullName == type.FullName)
                        continue;
                    pairs.Add((type.FullName, type.Namespace, top.FullName, top.Namespace));
                }
            }
        }
        return pairs;
    }

    private static void Collect(TypeDefinition type, HashSet<TypeReference> used)
    {
        Add(used, type.BaseType);
        foreach (var implemented in type.Interfaces)
            Add(used, implemented.InterfaceType);
        Attributes(type, used);
        Constraints(type, used);
        foreach (var field in type.Fields)
        {
            Add(used, field.FieldType);
            Attributes(field, used);
        }
        foreach (var property in type.Properties)
        {
            Add(used, property.PropertyType);
            Attributes(property, used);
        }
        foreach (var @event in type.Events)
            Add(used, @event.EventType);
        foreach (var method in type.Methods)
            Method(method, used);
        // Recursion into the same set is what credits a lambda's or iterator's uses to the outer
        // type.
        foreach (var nested in type.NestedTypes)
            Collect(nested, used);
    }

    private static void Method(MethodDefinition method, HashSet<TypeReference> used)
    {
        Add(used, method.ReturnType);
        foreach (var parameter in method.Parameters)
            Add(used, parameter.ParameterType);
        Attributes(method, used);
        Constraints(method, used);
        // Abstract and interface methods without a body end here, with their signature already
        // collected.
        if (!method.HasBody)
            return;
        foreach (var variable in method.Body.Variables)
            Add(used, variable.VariableType);
        // CatchType is null for a finally handler; Add ignores null.
        foreach (var handler in method.Body.ExceptionHandlers)
            Add(used, handler.CatchType);
        foreach (var instruction in method.Body.Instructions)
        {
            // Operands that name no type, method or field, such as numbers, strings and branch
            // targets, match no case and add nothing.
            switch (instruction.Operand)
            {
                case TypeReference operandType:
                    Add(used, operandType);
                    break;
                case MethodReference called:
                    Add(used, called.DeclaringType);
                    Add(used, called.ReturnType);
                    foreach (var parameter in called.Parameters)
                        Add(used, parameter.ParameterType);
                    // The type arguments of a generic call stand only on the instance: for
                    // Make<Foo>() the return type may be just T, which Add drops, so Foo is found
                    // here.
                    if (called is GenericInstanceMethod generic)
                    {
                        foreach (var argument in generic.GenericArguments)
                            Add(used, argument);
                    }
                    break;
                case FieldReference field:
                    Add(used, field.DeclaringType);
                    Add(used, field.FieldType);
                    break;
            }
        }
    }

    private static void Attributes(ICustomAttributeProvider owner, HashSet<TypeReference> used)
    {
        foreach (var attribute in owner.CustomAttributes)
            Add(used, attribute.AttributeType);
    }

    private static void Constraints(IGenericParameterProvider owner, HashSet<TypeReference> used)
    {
        foreach (var parameter in owner.GenericParameters)
        {
            foreach (var constraint in parameter.Constraints)
                Add(used, constraint.ConstraintType);
        }
    }

    /// <summary>
    /// Reduces a type to the plain types it is made of, recursively. Dictionary&lt;string,
    /// Foo[]&gt; adds Dictionary`2, String and Foo. Null, as for an interface's missing base type,
    /// and generic parameters add nothing.
    /// </summary>
    private static void Add(HashSet<TypeReference> used, TypeReference? type)
    {
        // The order of cases matters: generic instances and function pointers are themselves
        // TypeSpecification, so they must come before that case, or the type arguments would be
        // lost.
        switch (type)
        {
            case null:
            case GenericParameter:
                return;
            case GenericInstanceType generic:
                Add(used, generic.ElementType);
                foreach (var argument in generic.GenericArguments)
                    Add(used, argument);
                return;
            case FunctionPointerType:
                return;
            // Arrays, by-reference types and pointers are unwrapped one layer per call, so Foo[][]
            // reaches Foo in two steps.
            case TypeSpecification composite:
                Add(used, composite.ElementType);
                return;
            default:
                used.Add(type);
                return;
        }
    }

    private static TypeReference TopLevel(TypeReference type)
    {
        // Climbs until no declaring type is left, so A/B/C gives A; a top-level type returns
        // unchanged.
        while (type.DeclaringType != null)
            type = type.DeclaringType;
        return type;
    }
}
