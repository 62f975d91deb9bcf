/*
 * Exchanges clipboard text as plain strings, one call each way.
 */
using System.ComponentModel;
using System.Diagnostics;
using Raylib_cs;

namespace Kolvane.Engine.Platform;

public interface IClipboard
{
    string GetText();
    void SetText(string text);
}
