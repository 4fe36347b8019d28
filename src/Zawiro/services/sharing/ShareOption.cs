namespace Zawiro.Services.Sharing;

/// <summary>The ways the share sheet offers to pass an invitation on.</summary>
public enum ShareOption
{
    CopyToClipboard,
    Mail,
    Facebook,
    Twitter,
    WhatsApp,
}
