using Showroom.Platform.UI;

namespace Showroom.App.Shell;

/// <summary>One chooseable entry of the home screen as UI objects.</summary>
internal interface IHomeEntry
{
    /// <summary>What <see cref="HomeScreen.ButtonAt"/> reports for it.</summary>
    string Code { get; }

    Button Button { get; }

    /// <summary>Moves it to its place in a layout; <paramref name="scale"/> is screen pixels per canvas unit.</summary>
    void Place(HomeButton entry, HomeLayout layout, float scale);
}
