namespace Tollmire.Host.UI;

/// <summary>One row of cards, scrolling sideways; the content hangs from its left edge.</summary>
public class HorizontalScrollPool() : LineScrollPool(horizontal: true);
