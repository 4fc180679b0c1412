/*
 * Gives the binding tests a small zoo of types, covering overloads, an optional parameter, byte
 * arrays, events, delegates, a struct, an indexer and a generic class. The LuaBind attribute on
 * TestBinder lists them under the namespace Zoo, so Lua reaches them as Zoo.Animal, Zoo.Dog and so
 * on, with each closed form of Crate<T> listed by itself. Members return short, distinct results,
 * so a test can tell which one ran.
 */
using Engine.Lua;

namespace Engine.Lua.Tests.Binding;

public enum Mood
{
    /// <summary>
    /// Explicit values with a gap let a test see that Lua gets the enum's number (7 for Angry) and
    /// not its position.
    /// </summary>
    Calm = 1,
    Angry = 7,
}

public class Animal
{
    public string Name { get; set; } = "animal";

    public int Legs = 4;

    /// <summary>
    /// Static, so the value outlives any one LuaState; set it before reading it.
    /// </summary>
    public static int Created { get; set; }

    public const int MaxLegs = 8;

    public virtual string Speak() => "...";

    public string Describe(int times) => $"{Name} x{times}";

    public string Describe(double weight) => $"{Name} weighs {weight}";

    public string Describe(string text) => $"{Name}: {text}";

    public string Describe(Animal other) => $"{Name} meets {other.Name}";

    public string Greet(string who, string punctuation = "!") => $"hi {who}{punctuation}";

    /// <summary>
    /// The tag adds its length, so all three arguments show in the result: 1, 2 and 'four' give 7.
    /// </summary>
    public double Add(double a, double b, string tag) => a + b + tag.Length;

    public byte[] Echo(byte[] data) => data;

    public Mood Mood { get; set; } = Mood.Calm;

    public Animal? Friend { get; set; }

    public void Fail(string message) => throw new InvalidOperationException(message);

    public event Action<string>? Barked;

    /// <summary>
    /// Counts registrations, not distinct handlers: one delegate added twice counts as 2, and no
    /// handler gives 0.
    /// </summary>
    public int BarkedHandlers => Barked?.GetInvocationList().Length ?? 0;

    public void Bark(string sound) => Barked?.Invoke(sound);

    public Func<int, int>? Transform { get; set; }

    public int ApplyTransform(int x) => Transform is null ? -1 : Transform(x);

    public static Animal Make(string name) => new() { Name = name };

    public int CallBack(LuaFunction f) => Convert.ToInt32(f.Invoke(20, 22));
}

public sealed class Dog : Animal
{
    public Dog()
    {
        Name = "dog";
    }

    public Dog(string name)
    {
        Name = name;
    }

    public override string Speak() => "woof";

    public string Fetch() => "stick";
}

public struct Point
{
    public Point(int x, int y)
    {
        X = x;
        Y = y;
    }

    public int X { get; set; }

    public int Y { get; set; }

    public readonly int Manhattan() => Math.Abs(X) + Math.Abs(Y);
}

public static class Geometry
{
    public static Point Add(Point a, Point b) => new(a.X + b.X, a.Y + b.Y);

    public static int Sum(int[] values) => values.Sum();

    public static string[] Split(string text) => text.Split(',');

    public static string Maybe(int? value) => value is null ? "none" : value.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public sealed class Shelf
{
    private readonly Dictionary<int, string> items = new();

    public string this[int slot]
    {
        // An empty slot reads as "" instead of throwing.
        get => items.TryGetValue(slot, out var v) ? v : "";
        set => items[slot] = value;
    }
}

public sealed class Crate
{
    public string Label => "plain";
}

public sealed class Crate<T>
{
    public T? Item { get; set; }

    public string Label => "of " + typeof(T).Name;
}

[LuaBind(typeof(Animal), typeof(Dog), typeof(Mood), typeof(Shelf), typeof(Point), typeof(Geometry), typeof(Crate), typeof(Crate<string>), typeof(Crate<int>),
    typeof(Crate<int[]>), Namespace = "Zoo")]
public static partial class TestBinder
{
}
