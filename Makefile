# Morva Host: make run | make test | make bench | make content
SHELL := /bin/bash
DOTNET ?= dotnet
CONFIG ?= Debug
ARGS ?=
APP_OUT := src/Morva.App/bin/$(CONFIG)/net10.0
DEV_PORT ?= 18479
ACCOUNT_PORT ?= 10020
# Another channel than the packaged own one ("voro"), e.g. CHANNEL=pendrel: no account SDK, the channel SDK's login.
CHANNEL ?=

.PHONY: deps build run test bench content clean

deps:
	@bash scripts/setup-deps

build: deps
	$(DOTNET) build Morva.slnx -c $(CONFIG) -nologo -v quiet

run: content
	@MORVA_DEV_PORT=$(DEV_PORT) MORVA_CDN=$(APP_OUT)/devcdn MORVA_ACCOUNT_PORT=$(ACCOUNT_PORT) \
		MORVA_ACCOUNT_DB=$(APP_OUT)/devaccount.db bash scripts/run-app $(ARGS)

test: build
	@bash scripts/test

bench: deps
	$(DOTNET) run -c Release --project bench/Morva.Bench -- $(or $(BENCH),all)

content: build
	$(DOTNET) tools/Morva.ContentBuilder/bin/$(CONFIG)/net10.0/Morva.ContentBuilder.dll --content content \
		--out $(APP_OUT)/gamedata --cdn $(APP_OUT)/devcdn --cdn-url http://127.0.0.1:$(DEV_PORT) \
		--account-url http://127.0.0.1:$(ACCOUNT_PORT)/v1 $(if $(CHANNEL),--channel $(CHANNEL))

clean:
	$(DOTNET) clean Morva.slnx -nologo -v quiet
