using System.Reflection;

namespace PageLife.Desktop;

/// <summary>
/// The app's generic methods, which compiling its methods one by one leaves out: made for reference types, they
/// compile the code that every reference type they are used with shares (finding a component of a type, the scene's
/// searches), once per process.
/// </summary>
internal static class GenericWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
        | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>A type's generic methods made for reference types, where their constraints allow it.</summary>
    public static IEnumerable<MethodBase> SharedGenericMethods(Type type) =>
        type.GetMethods(Declared).Where(m => m.IsGenericMethodDefinition).Select(ForReferenceTypes).OfType<MethodBase>();

    // Every reference type runs the same compiled code of a generic method; a parameter that must be a value type, or
    // that no one stand-in satisfies, leaves the method to its first use.
    private static MethodInfo? ForReferenceTypes(MethodInfo definition)
    {
        var stand = new List<Type>();
        foreach (var parameter in definition.GetGenericArguments())
        {
            var attributes = parameter.GenericParameterAttributes;
            if ((attributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0)
                return null;
            var constraints = parameter.GetGenericParameterConstraints();
            if (constraints.Any(c => c.ContainsGenericParameters))
                return null;
            var classes = constraints.Where(c => !c.IsInterface).ToArray();
            var interfaces = constraints.Where(c => c.IsInterface).ToArray();
            var candidate = classes.Length == 1 ? classes[0] : interfaces.Length == 1 && classes.Length == 0 ? interfaces[0] : classes.Length == 0 && interfaces.Length == 0 ? typeof(object) : null;
            if (candidate is null || candidate.IsValueType)
                return null;
            stand.Add(candidate);
        }
        try
        {
            return definition.MakeGenericMethod([.. stand]);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
