global using System.Numerics;
global using Tarnby.Backend;
global using Tarnby.Battle;
// Unqualified, QualityType, MinerType and their like are the client's enumerations; those of messages say "Protocol.".
global using static Tarnby.Battle.GlobalConfig;
global using Tarnby.Engine;
global using static Tarnby.Engine.Layout;
global using static Tarnby.Game.Shorthand;
global using Tarnby.Sdk;
global using CaveType = Tarnby.Battle.GlobalEnum.CaveType;
global using GameStatusType = Tarnby.Battle.GlobalEnum.GameStatusType;
global using MinerData = Tarnby.Protocol.MinerData;
global using ProductType = Tarnby.Protocol.ProductType;
global using ResourceType = Tarnby.Protocol.ResourceType;
