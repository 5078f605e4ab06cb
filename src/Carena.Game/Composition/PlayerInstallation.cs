using Carena.Engine.Services;
using Korrin;

namespace Carena.Game;

/// <summary>What a player's installation of the game gives its world: what only the program knows (Carena.Desktop fills it in).</summary>
/// <param name="Store">The stored settings kept in the user data folder.</param>
/// <param name="Kit">The kit's options with the server choice (the hosted server, one given, or offline).</param>
/// <param name="LoadsKitSettings">True when the kit's settings file was read at the start: it is then applied to the kit (key and letters).</param>
/// <param name="ContentFolder">The folder of the game's data files (its streaming assets inside).</param>
/// <param name="DataFolder">The user data folder (the analytics file is written there).</param>
public sealed record PlayerInstallation(IStoredSettings Store, KorrinOptions Kit, bool LoadsKitSettings, string ContentFolder,
    string DataFolder);
