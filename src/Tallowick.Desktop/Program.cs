Console.Error.WriteLine("tallowick: the window is not built yet");
return 1;
