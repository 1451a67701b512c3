using Client.Core;
using Client.Net.Http;
using Client.Resources;
using static Client.Core.EventNameDefine;

namespace Client.Startup;

