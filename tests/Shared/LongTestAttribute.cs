using Xunit.v3;

namespace Vexlune.TestSupport;

/// <summary>
/// Marks a test (a class, or a whole assembly) that runs for a good part of a minute or more: soaks, long
/// seeded plays, several windowed runs in a row. It carries the trait Category=Long, so a quick loop can
/// leave these out with <c>dotnet test --filter "Category!=Long"</c>; CI runs everything.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method, AllowMultiple = false)]
internal sealed class LongTestAttribute : Attribute, ITraitAttribute
{
    public const string Category = "Category";
    public const string Long = "Long";

    public IReadOnlyCollection<KeyValuePair<string, string>> GetTraits() => [new(Category, Long)];
}
