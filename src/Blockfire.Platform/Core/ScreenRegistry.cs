namespace Blockfire.Platform;

/// <summary>The screens a program has: code that builds each one, by index and by name.</summary>
public sealed class ScreenRegistry
{
    private readonly Dictionary<int, (string Name, Action<Runtime> Build)> _screens = new();

    public void Register(int index, string name, Action<Runtime> build) => _screens[index] = (name, build);

    public bool Has(int index) => _screens.ContainsKey(index);

    public bool TryFind(string name, out int index)
    {
        foreach (var (i, s) in _screens)
            if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) { index = i; return true; }
        index = -1;
        return false;
    }

    public IEnumerable<string> Names => _screens.Values.Select(s => s.Name);

    internal Action<Runtime>? Builder(int index) => _screens.TryGetValue(index, out var s) ? s.Build : null;
    internal string NameOf(int index) => _screens.TryGetValue(index, out var s) ? s.Name : index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>Loading screens by index; a load asked for during a frame happens at its end.</summary>
public static class ScreenLoader
{
    public static void LoadScreen(int index) => Runtime.Require().RequestLoad(index);
    public static int ActiveScreenIndex => Runtime.Require().ActiveScreenIndex;
}

/// <summary>Program-wide requests.</summary>
public static class Application
{
    public static void Quit() => Runtime.Require().QuitRequested = true;
    public static bool IsFocused => Runtime.Require().Input.HasFocus;
}
