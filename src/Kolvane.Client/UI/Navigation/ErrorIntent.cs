namespace Ostrand.UI
{
    /// <summary>
    /// The intent of a screen without arguments. Such screens derive from <c>UIScreen&lt;EmptyIntent&gt;</c> and are opened
    /// with no intent at all, so their <c>Intent</c> stays null.
    /// </summary>
    public sealed class EmptyIntent
    {
    }

    /// <summary>What a <see cref="SimplePopup"/> (or a native alert) shows and does.</summary>
    public sealed class SimplePopupIntent
    {
        /// <summary>Show the second ("no") button. With false the popup is a message with one button.</summary>
        public bool HasNoButton { get; set; } = true;

        public string Title { get; set; } = "Warning";

        public string? Message { get; set; }

        public string YesButtonText { get; set; } = "Yes";

        public string NoButtonText { get; set; } = "No";

        /// <summary>Runs when the popup closes through the yes button (or, without a no button, in any way).</summary>
        public Action? YesButtonAction { get; set; }

        /// <summary>Runs when the popup closes through the no button or any other way (the back key).</summary>
        public Action? NoButtonAction { get; set; }
    }
}

/// <summary>The intent of the name-change error screen: the server's error code and message.</summary>
public sealed class ErrorIntent
{
    public int ErrorCode { get; set; }

    public string ErrorMessage { get; set; } = string.Empty;
}
