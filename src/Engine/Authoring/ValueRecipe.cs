/*
 * Separates what a file says from the objects built from it: a recipe is created once during
 * reading, and Make then runs with the BuildState of a copy. Constants return the same stored
 * object each time, object and component recipes look up that copy's instances by index, and lists
 * make their items in turn. The state must already hold the objects and components a recipe refers
 * to.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace PageLife.Engine;

/// <summary>A setting's value as read from a file, able to produce its value for each built copy.</summary>
internal abstract class ValueRecipe
{
    public abstract object? Make(BuildState state);

    public static ValueRecipe Constant(object? value) => new ConstantValue(value);

    public static ValueRecipe Object(int node) => new ObjectValue(node);

    public static ValueRecipe ComponentOf(int node, int component) => new ComponentValue(node, component);

    public static ValueRecipe List(Type listType, Type elementType, ValueRecipe[] items) => new ListValue(ListFactory.For(listType, elementType), items);

    private sealed class ConstantValue(object? value) : ValueRecipe
    {
        public override object? Make(BuildState state) => value;
    }

    private sealed class ObjectValue(int node) : ValueRecipe
    {
        public override object? Make(BuildState state) => state.Objects[node];
    }

    private sealed class ComponentValue(int node, int component) : ValueRecipe
    {
        public override object? Make(BuildState state) => state.Components[node][component];
    }

    // A fresh list for every copy: components may change the lists they were given.
    private sealed class ListValue(Func<int, IList> create, ValueRecipe[] items) : ValueRecipe
    {
        public override object? Make(BuildState state)
        {
            var list = create(items.Length);
            var isArray = list is Array;
            for (var i = 0; i < items.Length; i++)
            {
                // An array has a fixed size and throws on Add, while a new List<T> has a count of
                // 0 and throws on setting an index, so each is filled in its own way.
                if (isArray)
                    list[i] = items[i].Make(state);
                else
                    list.Add(items[i].Make(state));
            }
            return list;
        }
    }

    private static class ListFactory
    {
        private static readonly ConcurrentDictionary<Type, Func<int, IList>> Factories = new();

        /// <summary>
        /// Compiles one factory for each list type and keeps it. The count becomes the length of an
        /// array but only the starting capacity of a list.
        /// </summary>
        public static Func<int, IList> For(Type listType, Type elementType) => Factories.GetOrAdd(listType, _ =>
        {
            var count = Expression.Parameter(typeof(int), "count");
            Expression make = listType.IsArray
                ? Expression.NewArrayBounds(elementType, count)
                : Expression.New(listType.GetConstructor([typeof(int)])!, count);
            return Expression.Lambda<Func<int, IList>>(Expression.Convert(make, typeof(IList)), count).Compile();
        });
    }
}
