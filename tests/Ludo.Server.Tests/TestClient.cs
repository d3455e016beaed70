// The protocol tests talk to the server through the raw client they share with the load tool.
global using TestClient = Ludo.EngineIo.EngineIoClient;
