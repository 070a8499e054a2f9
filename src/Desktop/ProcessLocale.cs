using System.Globalization;
using Quorvel.Engine.Services;

namespace Quorvel.Desktop;

/// <summary>
/// Settles the process's culture before anything formats a number or reads the local time.
/// </summary>
/// <remarks>
/// The runtime makes its culture from the first of LC_ALL, LC_MESSAGES and LANG that is set. For a value
/// it cannot make a culture of ("-1", "_", "é", a blank LC_ALL, "en_US.UTF-8@foo=bar;baz") it throws, and
/// wording that exception needs the culture it is still making: the process dies with a runtime trace
/// (exit 134) at the first DateTime.Now or number format. Made once here with the invariant culture
/// standing in for the runtime's own messages, the culture is worked out without that loop, and a value
/// that gives none leaves the process on the invariant culture. The game's language is chosen from the
/// same variables on its own (<see cref="SystemLanguage"/>), so a bad value only costs the number and
/// date formats.
/// </remarks>
internal static class ProcessLocale
{
    private static readonly string[] Variables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>Call first thing in Main; logs one warning when the locale named has to be set aside.</summary>
    public static void Settle(ILog log)
    {
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo culture;
        try
        {
            culture = CultureInfo.CurrentCulture;
        }
        catch (CultureNotFoundException)
        {
            culture = CultureInfo.InvariantCulture;
        }
        if (culture.Name.Length > 0)
        {
            // A culture the runtime knows: the interface culture comes from it as usual.
            CultureInfo.DefaultThreadCurrentUICulture = null;
            return;
        }
        // Asked for again, the runtime would try the same value and fail the same way: both stay invariant.
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        if (Named() is { } named && !IsNeutral(named.Value))
            log.Warning($"the locale {named.Name}=\"{Printable(named.Value)}\" is not one this system knows; numbers and dates are written the invariant way");
    }

    // The variable the runtime reads, as it reads it: a variable set to nothing still counts.
    private static (string Name, string Value)? Named()
    {
        foreach (var name in Variables)
        {
            if (Environment.GetEnvironmentVariable(name) is { } value)
                return (name, value);
        }
        return null;
    }

    // "C", "POSIX" and nothing at all ask for no culture, and get the invariant one.
    private static bool IsNeutral(string value)
    {
        var head = value.Split('.', '@')[0];
        return head is "" or "C" or "POSIX";
    }

    private static string Printable(string value)
    {
        const int MaxShown = 60;
        var shown = value.Length > MaxShown ? value[..MaxShown] + "..." : value;
        return string.Create(shown.Length, shown, (span, from) =>
        {
            for (var i = 0; i < from.Length; i++)
                span[i] = char.IsControl(from[i]) || from[i] == '"' ? '?' : from[i];
        });
    }
}
