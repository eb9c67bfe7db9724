// The same modes as the benchmark program's: "empty-window" (until the first frame) and "empty-window-stand SECONDS".
var stand = args is ["empty-window-stand", var s] ? double.Parse(s, System.Globalization.CultureInfo.InvariantCulture) : 0;
EmptyWindow.RunOnce(stand);
