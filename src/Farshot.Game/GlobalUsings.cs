global using System;
global using System.Collections;
global using System.Collections.Generic;
global using System.Numerics;
global using Farshot.Platform;
global using Debug = Farshot.Platform.Debug;
global using Random = Farshot.Platform.Random;
global using Object = Farshot.Platform.Object;
