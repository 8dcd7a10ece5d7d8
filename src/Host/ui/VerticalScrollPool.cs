namespace Tollmire.Host.UI;

/// <summary>One column of cards, scrolling up and down; the content hangs from its top edge.</summary>
public class VerticalScrollPool() : LineScrollPool(horizontal: false);
